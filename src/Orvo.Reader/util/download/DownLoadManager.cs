using Orvo.Core.Util;
using Orvo.Engine;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.Util;

/// <summary>
/// Fetches a list of files one after another on the frame loop (each transfer on a worker), skipping each
/// file that is present with the MD5 its address names. Reports the list's start, its end and its failures
/// to the host, and its progress to the loading curtain when one is on the stage.
/// </summary>
public sealed class DownLoadManager : SingletonAutoComponent<DownLoadManager>
{
    private const string Who = "DownLoadManager";
    private const string NetworkError = "ConnectionError or DataProcessingError or ProtocolError";

    private DateTime startTime;
    // The bytes of the files downloaded so far (a log line shows it).
    private long allfilesLength;
    private readonly CancellationTokenSource stop = new();
    // Target path → settles true when the file is in place, false when its download failed.
    private readonly Dictionary<string, TaskCompletionSource<bool>> pending = new(StringComparer.Ordinal);

    public DownloadOptions Options { get; set; } = DownloadOptions.Default;

    /// <summary>Fetches the files of the list that are not present with their MD5; <paramref name="callBack"/> gets the address of each present one.</summary>
    public void StartUpdate(IReadOnlyList<BundleInfo>? bims, Action<string>? callBack)
    {
        if (bims is null || bims.Count == 0) return;
        Log.Info("Start trying to update");
        startTime = DateTime.UtcNow;
        DownloadReport.Send(DownloadReport.Started, DownloadReport.GetSubSeconds(startTime, DateTime.UtcNow, Who), "");
        var list = bims.ToArray();
        foreach (var info in list)
        {
            var file = info.Path + "/" + info.FileName;
            if (!pending.ContainsKey(file)) pending[file] = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        _ = Run(list, callBack);
    }

    /// <summary>
    /// Completes true when the file is in place: at once when no list is fetching it, else when its turn has
    /// ended (false when that download failed). The stage waits on it before it opens a downloaded scene.
    /// </summary>
    public Task<bool> WaitForFile(string filePath)
    {
        if (pending.TryGetValue(filePath, out var waiting)) return waiting.Task;
        return Task.FromResult(File.Exists(filePath));
    }

    private async Task Run(BundleInfo[] list, Action<string>? callBack)
    {
        var done = 0;
        try
        {
            for (var i = 0; i < list.Length; i++)
            {
                var info = list[i];
                DownloadReport.Marked(DownloadReport.Orange, "info.Url:" + info.Url);
                DownloadReport.Marked(DownloadReport.Orange, "info.Path:" + info.Path);
                DownloadReport.Marked(DownloadReport.Orange, "info.FileName:" + info.FileName);
                var file = info.Path + "/" + info.FileName;
                if (HTTPDownLoad.Md5Matches(info.Url, file, Who))
                {
                    Signal(callBack, info.Url);
                    Settle(file, true);
                    Show((float)(i + 1) / list.Length);
                    continue;
                }

                // Only frame waits are awaited here, so the list always goes on inside the loop.
                var (transfer, work, failure) = Fetch(info);
                var shown = -1f;
                while (work is { IsCompleted: false })
                {
                    var now = (i + transfer!.Progress) / list.Length;
                    if (now != shown) Show(shown = now);
                    await Wait.NextFrame(this);
                }
                if (IsDestroyed) return;
                Show((float)(i + 1) / list.Length);
                if (work is not null) failure = FailureOf(work);
                if (failure is not null)
                {
                    DownloadReport.Send(DownloadReport.Failed, DownloadReport.GetSubSeconds(startTime, DateTime.UtcNow, Who),
                        failure.IsNetwork ? NetworkError : failure.Message);
                    Log.Warning($"{Who}: {info.Url} was not downloaded: {failure.Message}; {file} is as it was");
                    Settle(file, false);
                    continue;
                }
                done++;
                allfilesLength += Math.Max(0, transfer!.TotalLength);
                Settle(file, true);
                UpdateProgress((float)done / list.Length);
                Log.Info(info.Path + "DownLoad Complete");
            }
        }
        finally
        {
            foreach (var info in list) Settle(info.Path + "/" + info.FileName, File.Exists(info.Path + "/" + info.FileName));
            if (!IsDestroyed) Stage.Get<IDownloadProgressView>()?.DownloadsEnded();
        }
    }

    /// <summary>One file through a transfer on a worker; the failure when the address is refused.</summary>
    private (DownloadTransfer? Transfer, Task? Work, DownloadFailure? Refused) Fetch(BundleInfo info)
    {
        var uri = DownloadAddress.Check(info.Url, out var why);
        if (uri is null) return (null, null, new DownloadFailure(why, false));
        var transfer = new DownloadTransfer(uri, info.Path, info.FileName, DownloadAddress.NamedMd5(info.Url), Options);
        return (transfer, Task.Run(() => transfer.Run(stop.Token)), null);
    }

    private static DownloadFailure? FailureOf(Task work) =>
        work.IsCompletedSuccessfully ? null
        : work.Exception?.InnerException as DownloadFailure ?? new DownloadFailure(work.Exception?.InnerException?.Message ?? "stopped", false);

    // Found at each step: the curtain may come onto the stage while a list runs.
    private static void Show(float fraction) => Stage.Get<IDownloadProgressView>()?.SetDownloadProgress(fraction);

    private void UpdateProgress(float progress)
    {
        Log.Info("updating..." + "   progress:" + progress + "   filealllength:" + allfilesLength);
        if (progress >= 1)
            DownloadReport.Send(DownloadReport.Finished, DownloadReport.GetSubSeconds(startTime, DateTime.UtcNow, Who), "");
    }

    private void Settle(string file, bool inPlace)
    {
        if (!pending.Remove(file, out var waiting)) return;
        waiting.TrySetResult(inPlace);
    }

    private static void Signal(Action<string>? callBack, string url)
    {
        try { callBack?.Invoke(url); }
        catch (Exception ex) { Log.Exception(ex, Who + " callBack"); }
    }

    protected override void OnDestroy()
    {
        stop.Cancel();
        base.OnDestroy();
    }
}
