using System.Text;
using BenchmarkDotNet.Attributes;
using Orvo.Bridge;
using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Narrix.Util;

namespace Orvo.Bench.Flow;

/// <summary>
/// Advancing one node (the close, the walk, the open, both host reports; no stage parts, so no
/// presenter animations), against dispatching the same two events to empty handlers.
/// </summary>
[MemoryDiagnoser]
public class AdvanceBench
{
    private const int Nodes = 200;
    private const int BaselineClose = 900_001;
    private const int BaselineOpen = 900_002;
    private HeadlessHost host = null!;
    private ChatInfoModel a = null!, b = null!;

    /// <summary>Takes every request and drops it, so the table does not grow over millions of advances.</summary>
    internal sealed class DroppingAdapter : BridgeAdapter
    {
        public long Sent;
        public override void SendRequest(object? state, string api, string? request, Callback? cb, bool reg) => Sent += request?.Length ?? 0;
        protected override void UnityCallNative(string request) { }
        protected override void PrintUnityLog(string log) { }
    }

    private string dataFolder = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // A folder of its own: the records file of the user's data folder (or of another bench running
        // at the same time) would make every run start from what earlier ones left.
        dataFolder = Path.Combine(Path.GetTempPath(), "orvo-bench-advance-" + Guid.NewGuid().ToString("N")[..8]);
        Orvo.Core.Session.ReadingSetup.Current.DataFolder = dataFolder;
        SceneDownloads.StartUpdate = _ => { };
        host = new HeadlessHost();
        APIManager.AdapterFactory = e => e.AddComponent<DroppingAdapter>();
        APIManager.Reset();
        _ = APIManager.S;
        StoryModules.Catalogue();
        DiscoverTool.Discover();
        var root = "/bench/flow";
        ChapterFiles.Source = new Files(root + "/chat_2.json", Ring());
        var init = NarrixManager.Init("bk", "Book", "c1", "Chapter", 1, root, "", 0, 0, "", 0);
        if (!host.RunUntil(() => init.IsCompleted, 10) || !init.Result) throw new InvalidOperationException("The bench chapter did not read.");
        NarrixManager.StartBoard();
        Frame.RegisterEvent(BaselineClose, _ => { }, "bench");
        Frame.RegisterEvent(BaselineOpen, _ => { }, "bench");
        a = NarrixManager.StoryBoard!.GetNextChat("n0")!;
        b = NarrixManager.StoryBoard!.GetNextChat("n1")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LocalRecords.Close();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void DispatchToEmptyHandlers()
    {
        Frame.DispatchEvent(BaselineClose, new CloseNodeEvent { ChatNode = a, NextNode = b });
        Frame.DispatchEvent(BaselineOpen, new OpenNodeEvent { ChatNode = b, PreviousNode = a });
    }

    // Frames in the half second a record may be held at 60 frames a second: the most advances one
    // write of the records can carry, a reader going on at every frame (skipping, reading on by itself).
    private const int FramesPerWrite = 30;
    private int frame;

    /// <summary>
    /// One advance as the reader's loop runs it at its fastest, one advance a frame: the frame's end
    /// (which writes the records held for half a second), and every 30th advance the write itself.
    /// </summary>
    [Benchmark]
    public void AdvanceOneNode()
    {
        LocalRecords.Gather();
        Advance();
        if (++frame % FramesPerWrite == 0) LocalRecords.Flush();
    }

    /// <summary>One advance that pays for its own write of the records: a reader tapping slower than twice a second.</summary>
    [Benchmark]
    public void AdvanceOneNodeWrittenAlone()
    {
        LocalRecords.Gather();
        Advance();
        LocalRecords.Flush();
    }

    private static void Advance()
    {
        var before = NarrixManager.Current;
        NarrixManager.NextBoard();
        if (ReferenceEquals(before, NarrixManager.Current)) throw new InvalidOperationException("The advance did not complete at once.");
    }

    private static string Ring()
    {
        var sb = new StringBuilder("{\"role_info\":{\"r1\":{\"name\":\"Mia\"}},\"chat_info\":{\"start_id\":{\"next_id\":\"n0\"}");
        for (var i = 0; i < Nodes; i++)
            sb.Append($",\"n{i}\":{{\"id\":\"n{i}\",\"type\":\"chat\",\"role_id\":\"r1\",\"pos_id\":\"left\",\"scene_bg\":\"cafe\",\"content\":\"Line {i} of the night shift, long enough to look like dialogue.\",\"next_id\":\"n{(i + 1) % Nodes}\"}}");
        return sb.Append("}}").ToString();
    }

    private sealed class Files(string path, string text) : IChapterFiles
    {
        public Task<string?> LoadTextAsync(string p) => Task.FromResult(p == path ? text : null);
    }
}
