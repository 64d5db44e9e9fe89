using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Orvo.Bridge;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Util;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.Downloads;

/// <summary>A loop, a recorded bridge, the log, a download folder, and a 10000-byte file named by its MD5 on a lying server.</summary>
public sealed class DownloadScratch : IDisposable
{
    private readonly IDisposable subscription;
    private readonly ConcurrentQueue<LogEntry> logs = new();
    private readonly Orvo.Core.Session.ReadingSession reading;
    internal readonly HeadlessHost Host;
    internal readonly RecordingAdapter Bridge;

    public DownloadScratch()
    {
        Log.ConsoleEnabled = false;
        reading = TestSetup.OpenReading();
        subscription = TestSetup.OwnLogs(logs.Enqueue);
        Host = new HeadlessHost();
        APIManager.AdapterFactory = e => e.AddComponent<RecordingAdapter>();
        Bridge = (RecordingAdapter)APIManager.S.Adapter;
        Folder = Path.Combine(Path.GetTempPath(), "orvo-dl-" + Guid.NewGuid().ToString("N")[..10], "SceneBgAB");
        Directory.CreateDirectory(Folder);
        Body = Bytes(10000, 1);
        Server = new LyingServer(Body);
    }

    public string Folder { get; }
    public byte[] Body { get; }
    public LyingServer Server { get; }

    public static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    public static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    public string FileName => Md5(Body) + ".ab";
    public string Url => Server.Url(FileName);
    public string Target => Path.Combine(Folder, FileName);
    public string Temp => Path.Combine(Folder, Md5(Body) + ".temp");

    /// <summary>Fast time-outs, so that a stall fails a test quickly.</summary>
    public static DownloadOptions Options(int timeoutMs = 300) => new() { Timeout = TimeSpan.FromMilliseconds(timeoutMs) };

    /// <summary>The steps of the "Dynamic_effects_load" reports, in order.</summary>
    public List<string> Steps => Bridge.Requests.Where(r => r.Api == "nx_unity_report" && RecordingAdapter.Field(r.Data, "action") == "Dynamic_effects_load")
        .Select(r => RecordingAdapter.Field(r.Data, "step")).ToList();

    public List<string> Descs => Bridge.Requests.Where(r => r.Api == "nx_unity_report" && RecordingAdapter.Field(r.Data, "action") == "Dynamic_effects_load")
        .Select(r => RecordingAdapter.Field(r.Data, "desc")).ToList();

    public bool Logged(LogType type, string part) => logs.Any(l => l.Type == type && l.Message.Contains(part, StringComparison.Ordinal));

    public bool Logged(string part) => logs.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>Waits for the worker (the network is real), then runs the frame that delivers its signal.</summary>
    internal void Finish(HTTPDownLoad download)
    {
        Assert.True(download.WorkerDone.Wait(TimeSpan.FromSeconds(30)), "the worker did not end");
        Host.Step(2);
    }

    /// <summary>Steps frames until the condition holds; the transfers run on workers against the real clock.</summary>
    internal void Pump(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the downloads did not end");
            Host.Step();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        subscription.Dispose();
        reading.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(Folder)!, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The loading curtain's view of the downloads, as a stage part.</summary>
internal sealed class FakeProgressView : AutoRegisterComponent, IDownloadProgressView
{
    public readonly List<float> Fractions = new();
    public bool Ended;
    public void SetDownloadProgress(float fraction) => Fractions.Add(fraction);
    public void DownloadsEnded() => Ended = true;
}
