/*
 * Serves download requests for the hot update away from the main loop. AddEvent puts a request and
 * its callback in the queue; Work takes it out, OnSyncEvent picks the handling by name, and
 * OnDownloadFile runs Download and turns the outcome into a message or another try. Download
 * returns only when the file is in place and otherwise throws, and the type of the exception
 * decides whether a retry follows. Awake has to run before requests are served, as it starts the
 * thread; OnDestroy ends it through the token that both the loop and the transfers watch.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Narrix.Util;

namespace Orvo.Scripting;

/// <summary>
/// The hot update's download worker: one background thread takes requests from a queue guarded by a
/// lock, one at a time, and posts what happens (progress, speed, a file done, an error) to the loop
/// that made it. A downloaded file replaces the old one only once it has the MD5 and size its manifest
/// gives, all at once; until then the old file stays. The worker never touches the scene.
/// </summary>
public sealed class ThreadManager : Component
{
    /// <summary>Tries of one request after its first failure.</summary>
    public const int MaxRetries = 2;

    /// <summary>
    /// Guards events and busy together, so that Pending counts a request exactly once while it
    /// moves from waiting to under way.
    /// </summary>
    private readonly object gate = new();
    private readonly Queue<(NotiData Data, Action<NotiData>? Func)> events = new();
    private readonly CancellationTokenSource stop = new();
    private Thread? thread;
    private EngineLoop? loop;
    private HttpClient client = DownloadOptions.Default.Client;
    private TimeSpan timeout = TimeSpan.FromSeconds(10);

    /// <summary>Requests waiting or under way.</summary>
    public int Pending
    {
        get { lock (gate) return events.Count + (busy ? 1 : 0); }
    }

    private bool busy;

    /// <summary>
    /// The loop and the timeout are stored before the thread starts, because the worker reads them
    /// without the lock. A later change of the setting does not reach this instance.
    /// </summary>
    protected override void Awake()
    {
        loop = Loop;
        timeout = UpdateSettings.Current.DownloadTimeout;
        thread = new Thread(Work) { IsBackground = true, Name = "ThreadManager" };
        thread.Start();
    }

    /// <summary>
    /// Only signals the worker and does not wait for it. A transfer under way is cancelled and
    /// reported as an error; requests still in the queue are dropped without a message.
    /// </summary>
    protected override void OnDestroy()
    {
        try { stop.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Queues a request; <paramref name="func"/> receives the worker's messages on the main thread.</summary>
    public void AddEvent(NotiData ev, Action<NotiData>? func)
    {
        // Called from the main thread and, for a retry, from the worker itself. A retried request
        // goes to the back, behind those already waiting.
        lock (gate) events.Enqueue((ev, func));
    }

    private void Work()
    {
        while (!stop.IsCancellationRequested)
        {
            (NotiData Data, Action<NotiData>? Func) next;
            lock (gate)
            {
                // The default tuple has a null Data, which marks an empty queue below.
                if (events.Count == 0) next = default;
                else
                {
                    next = events.Dequeue();
                    // Set under the same lock as the Dequeue; otherwise Pending could read 0 while
                    // a file is about to be fetched.
                    busy = true;
                }
            }
            if (next.Data is null)
            {
                // Nothing signals a new request, so the queue is polled; the sleep, outside the
                // lock, keeps an idle worker from spinning.
                Thread.Sleep(1);
                continue;
            }
            // Whatever escapes the handlers becomes a message, so one bad request does not end the
            // thread. Here the error's evParam is a string, while a failed download sends its
            // UpdateDownloadJob: receivers must handle both. busy is cleared last, so Pending may
            // still count a request whose result has been posted.
            try { OnSyncEvent(next.Data, next.Func); }
            catch (Exception ex) { Post(next.Func, new NotiData(NotiData.UPDATE_ERROR, ex.Message)); }
            finally { lock (gate) busy = false; }
        }
    }

    private void OnSyncEvent(NotiData data, Action<NotiData>? func)
    {
        switch (data.evName)
        {
            // No file work happens here: the parameter goes straight back as an UPDATE_DOWNLOAD
            // message.
            case NotiData.UPDATE_EXTRACT:
                Log.Warning("Thread evParams: >>" + (data.evParam is System.Collections.ICollection c ? c.Count : data.evParam is null ? 0 : 1));
                Post(func, new NotiData(NotiData.UPDATE_DOWNLOAD, data.evParam));
                break;
            // An UPDATE_DOWNLOAD whose parameter is not a job falls through to the default and is
            // answered with an error.
            case NotiData.UPDATE_DOWNLOAD when data.evParam is UpdateDownloadJob job:
                OnDownloadFile(data, job, func);
                break;
            default:
                Post(func, new NotiData(NotiData.UPDATE_ERROR, "the worker does not know the request " + data.evName));
                break;
        }
    }

    private void OnDownloadFile(NotiData data, UpdateDownloadJob job, Action<NotiData>? func)
    {
        try
        {
            Download(job, func);
            Post(func, new NotiData(NotiData.UPDATE_DOWNLOAD, job.LocalFile));
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // A cancelled file is not there: the update has failed, and says so.
            Log.Info("下载取消");
            job.Error = "the download was cancelled";
            Post(func, new NotiData(NotiData.UPDATE_ERROR, job));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            job.Error = ex is UpdateRefused or UpdateTransferFailed ? ex.Message : "download of " + Shown(job.Url) + " failed: " + ex.Message;
            // The count lives on the job, which is queued again as the same object. With
            // MaxRetries at 2, transfer failures 1 and 2 queue it again and failure 3 reports the
            // error, so there are three tries at most.
            job.Errors++;
            if (ex is UpdateTransferFailed && job.Errors <= MaxRetries)
            {
                Log.Warning($"ThreadManager: {job.Error}; trying again ({job.Errors} of {MaxRetries})");
                AddEvent(data, func);
                return;
            }
            Log.Error("ThreadManager: " + job.Error);
            Post(func, new NotiData(NotiData.UPDATE_ERROR, job));
        }
    }

    /// <summary>A failure that another try cannot mend (an address refused, a file that is not the one listed).</summary>
    private sealed class UpdateRefused(string message) : Exception(message);

    /// <summary>A failure of the transfer itself (no answer, a cut body): worth another try.</summary>
    private sealed class UpdateTransferFailed(string message) : Exception(message);

    private void Download(UpdateDownloadJob job, Action<NotiData>? func)
    {
        var shown = Shown(job.Url);
        var uri = DownloadAddress.Check(job.Url, out var why) ?? throw new UpdateRefused(why);
        var expected = DownloadAddress.AsMd5(job.Md5);
        if (expected.Length == 0) throw new UpdateRefused($"{shown}: the manifest gives no MD5 for it, so it cannot be checked");
        // Fires on shutdown or on timeout. Both surface as OperationCanceledException, so the
        // filters below test stop to tell them apart: a timeout becomes a transfer failure, a
        // shutdown passes through to OnDownloadFile.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        cts.CancelAfter(timeout);
        HttpResponseMessage response;
        // Returns once the headers are in, leaving the body to be streamed. GetResult rethrows the
        // exception itself, not an AggregateException, which the filter relies on.
        try { response = client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult(); }
        catch (Exception ex) when (!stop.IsCancellationRequested && ex is HttpRequestException or OperationCanceledException or IOException)
        {
            throw new UpdateTransferFailed($"{shown}: {(ex is OperationCanceledException ? $"no answer within {timeout.TotalSeconds:0} s" : ex.Message)}");
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                var message = $"{shown}: HTTP {code} {response.ReasonPhrase}";
                // A 503 may pass and is tried again; a 404 is final.
                if (code >= 500) throw new UpdateTransferFailed(message);
                throw new UpdateRefused(message);
            }
            var watch = Stopwatch.StartNew();
            // These carry the cause out of the write callback: refused is final, cut is worth a
            // retry, and neither being set means that the local write failed.
            string? refused = null;
            string? cut = null;
            var placed = AtomicFile.Write(job.LocalFile, target =>
            {
                using var body = response.Content.ReadAsStream(cts.Token);
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                var buffer = new byte[64 * 1024];
                long received = 0, reported = 0;
                while (true)
                {
                    // Restarts the clock before each read, so the timeout limits a silence, not
                    // the whole transfer; a slow but steady large file gets through.
                    cts.CancelAfter(timeout);
                    int n;
                    try { n = body.ReadAsync(buffer, cts.Token).AsTask().GetAwaiter().GetResult(); }
                    catch (Exception ex) when (!stop.IsCancellationRequested && ex is HttpRequestException or HttpIOException or OperationCanceledException or IOException)
                    {
                        cut = $"{shown}: the body stopped after {received} bytes ({ex.Message})";
                        throw new IOException(cut);
                    }
                    if (n == 0) break;
                    received += n;
                    // Checked before hashing and writing, so the target never receives more than
                    // job.Size bytes, however long the body runs.
                    if (received > job.Size)
                    {
                        refused = $"{shown}: more than the {job.Size} bytes its manifest gives";
                        throw new IOException(refused);
                    }
                    md5.AppendData(buffer, 0, n);
                    target.Write(buffer, 0, n);
                    // Sends the bytes since the last message, not the total: reads of 65536 and
                    // then 1000 bytes post 65536 and 1000.
                    Post(func, new NotiData(NotiData.UPDATE_RECEIVED, received - reported));
                    reported = received;
                    Post(func, new NotiData(NotiData.UPDATE_PROGRESS, SpeedText(received, watch.Elapsed.TotalSeconds)));
                }
                // Too few bytes count as a cut transfer and may be retried, unlike too many or a
                // wrong hash.
                if (received < job.Size)
                {
                    cut = $"{shown}: the body ended after {received} of {job.Size} bytes";
                    throw new IOException(cut);
                }
                var actual = Convert.ToHexStringLower(md5.GetHashAndReset());
                // An exact comparison with lower-case hex, so expected has to be in lower case
                // too.
                if (actual != expected)
                {
                    refused = $"{shown}: its MD5 is {actual}, not the {expected} its manifest gives; the file is refused";
                    throw new IOException(refused);
                }
            });
            // Comes before the checks of the result, so a shutdown during the write is reported as
            // a cancellation and not as a failed transfer.
            stop.Token.ThrowIfCancellationRequested();
            if (placed) return;
            if (refused is not null) throw new UpdateRefused(refused);
            throw new UpdateTransferFailed(cut ?? $"{shown}: {job.LocalFile} could not be written");
        }
    }

    /// <summary>The address without its cache-busting query, for messages.</summary>
    private static string Shown(string url) => url.IndexOf('?') is var q and >= 0 ? url[..q] : url;

    /// <summary>Bytes per second as "0.00 KB/S", or from 1024 KB/s "0.00 MB/S".</summary>
    public static string SpeedText(long bytes, double seconds)
    {
        // An average over the whole time given: 3145728 bytes in 2 s are 1536 KB/s, shown as "1.50
        // MB/S". Zero seconds give "0.00 KB/S" instead of a division by zero.
        var kb = seconds > 0 ? bytes / 1024.0 / seconds : 0;
        return kb >= 1024
            ? string.Format(CultureInfo.InvariantCulture, "{0} MB/S", (kb / 1024).ToString("0.00", CultureInfo.InvariantCulture))
            : string.Format(CultureInfo.InvariantCulture, "{0} KB/S", kb.ToString("0.00", CultureInfo.InvariantCulture));
    }

    private void Post(Action<NotiData>? func, NotiData message)
    {
        if (func is null) return;
        void Deliver()
        {
            // An exception from the receiver is logged here; with no loop it would otherwise run
            // back into the download and look like a failure of the transfer.
            try { func(message); }
            catch (Exception ex) { Log.Exception(ex, "ThreadManager message " + message.evName); }
        }
        // Without a loop the callback runs directly on the worker thread.
        if (loop is not null) loop.Scheduler.Post(Deliver);
        else Deliver();
    }
}
