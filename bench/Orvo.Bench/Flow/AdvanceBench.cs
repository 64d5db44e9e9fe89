using System.Text;
using BenchmarkDotNet.Attributes;
using Orvo.Bridge;
using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;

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

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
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

    [Benchmark(Baseline = true)]
    public void DispatchToEmptyHandlers()
    {
        Frame.DispatchEvent(BaselineClose, new CloseNodeEvent { ChatNode = a, NextNode = b });
        Frame.DispatchEvent(BaselineOpen, new OpenNodeEvent { ChatNode = b, PreviousNode = a });
    }

    [Benchmark]
    public void AdvanceOneNode()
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
