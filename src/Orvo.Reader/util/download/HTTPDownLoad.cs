using System.Globalization;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

/// <summary>
/// One file over HTTP on a worker thread of its own, resumed from its ".temp" file, skipped when the file
/// is present with the MD5 its address names. The end (done or failed) is signalled once, on the main
/// thread, posted to the loop that created the download; <see cref="Close"/> stops it without a signal.
/// </summary>
public sealed class HTTPDownLoad
{
    public const string postfix = DownloadTransfer.Postfix;
    public const int timeout = 2000;

    private readonly string url;
    private readonly string savePath;
    private readonly string fileName;
    private readonly Action<string>? callback;
    private readonly DownloadOptions options;
    private readonly EngineLoop? loop;
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource workerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private DownloadTransfer? transfer;
    private Thread? thread;
    private DateTime startTime;
    private volatile bool isStop;
    private volatile int status;
    private volatile string error = "";
    // Main thread only: the end was signalled, or Close() came first.
    private bool finished;
    private bool closed;

    public HTTPDownLoad(string url, string savePath, string fileName, Action<string>? callback)
        : this(url, savePath, fileName, callback, DownloadOptions.Default) { }

    public HTTPDownLoad(string url, string savePath, string fileName, Action<string>? callback, DownloadOptions options)
    {
        this.url = url ?? "";
        this.savePath = savePath ?? "";
        this.fileName = fileName ?? "";
        this.callback = callback;
        this.options = options;
        loop = EngineLoop.TryCurrent;
        if (File.Exists(Path.Combine(this.savePath, this.fileName)) && IsMD5Same(this.url, this.savePath, this.fileName))
        {
            status = 1;
            finished = true;
            workerDone.TrySetResult();
            Signal();
            return;
        }
        DownLoad();
    }

    /// <summary>0 to 1; 1 also when the file was found in place.</summary>
    public float Progress => transfer?.Progress ?? (status == 1 ? 1f : 0f);

    /// <summary>0 running, 1 done, -1 failed.</summary>
    public int Status => status;

    public string Error => error;

    /// <summary>The length the server announced; -1 while unknown.</summary>
    public long TotalLength => transfer?.TotalLength ?? -1;

    /// <summary>Completes when the worker has ended (its signal, if any, is then posted to the loop).</summary>
    internal Task WorkerDone => workerDone.Task;

    internal string TempPath => transfer?.TempPath ?? "";

    /// <summary>The length a HEAD request announces, -1 when none; blocks the calling thread up to the time-out.</summary>
    public long GetDownLoadFileSize()
    {
        var uri = DownloadAddress.Check(url, out var why) ?? throw new InvalidOperationException(why);
        return new DownloadTransfer(uri, savePath, fileName, "", options).GetDownLoadFileSize(CancellationToken.None);
    }

    /// <summary>Whether the file savePath/fileName has the MD5 the address names; a file that cannot be read does not.</summary>
    public static bool IsMD5Same(string url, string savePath, string fileName) =>
        Md5Matches(url, savePath + "/" + fileName, "HTTPDownLoad");

    internal static bool Md5Matches(string url, string path, string who)
    {
        DownloadReport.Marked(DownloadReport.Cyan, "IsMD5Same filepathName:" + path);
        if (!File.Exists(path)) return false;
        var expected = DownloadAddress.NamedMd5(url);
        var actual = DownloadTransfer.Md5Of(path);
        DownloadReport.Marked(DownloadReport.Cyan, who + " IsMD5Same fileName:" + expected + "   md5Str:" + actual);
        return actual.Length > 0 && string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Stops the worker after its current piece (a stalled read at once); the ".temp" stays and nothing is signalled.</summary>
    public void Close()
    {
        Log.Info("ThreadClose");
        isStop = true;
        if (!finished) closed = true;
        try { stop.Cancel(); } catch (ObjectDisposedException) { }
    }

    private void DownLoad()
    {
        status = 0;
        isStop = false;
        startTime = DateTime.UtcNow;
        DownloadReport.Send(DownloadReport.Started, DownloadReport.GetSubSeconds(startTime, DateTime.UtcNow, "HTTPDownLoad"), "");
        var uri = DownloadAddress.Check(url, out var why);
        if (uri is null)
        {
            Fail(why);
            workerDone.TrySetResult();
            Post(Finish);
            return;
        }
        transfer = new DownloadTransfer(uri, savePath, fileName, DownloadAddress.NamedMd5(url), options);
        thread = new Thread(Transfer) { IsBackground = true, Name = "HTTPDownLoad " + fileName };
        thread.Start();
    }

    private void Transfer()
    {
        var signal = true;
        try
        {
            transfer!.Run(stop.Token);
            status = 1;
        }
        catch (OperationCanceledException) when (isStop) { signal = false; }
        catch (DownloadFailure ex) { Fail(ex.Message); }
        catch (Exception ex) { Fail(ex.Message); }
        finally
        {
            if (signal) Post(Finish);
            workerDone.TrySetResult();
        }
    }

    private void Fail(string message)
    {
        error = message;
        status = -1;
    }

    private void Post(Action action)
    {
        if (loop is not null) loop.Scheduler.Post(action);
        else action();
    }

    /// <summary>On the main thread: the signal first, then the log and the report of the end.</summary>
    private void Finish()
    {
        if (closed || finished) return;
        finished = true;
        var d = DownloadReport.GetSubSeconds(startTime, DateTime.UtcNow, "HTTPDownLoad");
        Signal();
        if (status == -1)
        {
            Close();
            DownloadReport.Send(DownloadReport.Failed, d, error);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, DownloadReport.Red, "DownLoad Error:" + error + " time:" + d.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            DownloadReport.Marked(DownloadReport.Red, "DownLoad time:" + d);
            DownloadReport.Send(DownloadReport.Finished, d, "");
        }
    }

    private void Signal()
    {
        try { callback?.Invoke(url); }
        catch (Exception ex) { Log.Exception(ex, "HTTPDownLoad callback"); }
    }
}
