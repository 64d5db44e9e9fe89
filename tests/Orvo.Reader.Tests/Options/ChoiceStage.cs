/*
 * Runs a whole chapter for the choice tests: the constructor prepares the session, the recording
 * bridge, the presenters and the element tree, and Start then loads a chapter from memory and
 * opens its first node. From there a test waits with Shown, taps with Tap and plays the host's
 * part with Answer or Pay. What the reader sent is read back through Data and Reports. Time moves
 * only when the host is stepped or run, so waits end at a fixed simulated time.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Orvo.Bridge;
using Orvo.Core.Framework;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Narrix.UI.Node;
using Orvo.Reader.Tests.Flow;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.Options;

/// <summary>
/// A chapter read through the real controller and pipeline onto a reference-size stage with the
/// node manager and the choice presenters; the test taps what a reader taps and answers the host's
/// requests itself.
/// </summary>
public abstract class ChoiceStage : IDisposable
{
    private readonly IDisposable subscription;
    /// <summary>
    /// Entries are queued from the log callback and searched later by Logged and LoggedPart.
    /// </summary>
    private readonly ConcurrentQueue<LogEntry> logs = new();
    private readonly Orvo.Core.Session.ReadingSession reading;
    internal readonly HeadlessHost Host;
    internal readonly RecordingAdapter Bridge;
    internal readonly MemoryChapterFiles Files = new("/books/b1/c1");
    internal readonly UINodeManager Manager;

    protected ChoiceStage()
    {
        Log.ConsoleEnabled = false;
        reading = TestSetup.OpenReading();
        subscription = TestSetup.OwnLogs(logs.Enqueue);
        // Frames of 0.01 s, fine enough for tests that measure delays to within 0.015 s.
        Host = new HeadlessHost(1.0 / 100.0);
        UIBindings.Install();
        Host.Loop.Screen.SetSize(1242, 2688);
        // The factory is set before the Adapter is read below, which is what makes the cast to
        // RecordingAdapter hold.
        APIManager.AdapterFactory = e => e.AddComponent<RecordingAdapter>();
        Bridge = (RecordingAdapter)APIManager.S.Adapter;
        StoryModules.Catalogue();
        DiscoverTool.Discover();
        ChapterFiles.Source = Files;
        // Snapshots are discarded, so they do not go anywhere during a test.
        SnapShot.Sender = _ => { };
        foreach (var (kind, type) in OptionPresenters.All) UINodeManager.RegisterPresenter(kind, type);
        var canvas = new Element("Canvas");
        canvas.AddComponent<Canvas>();
        var nodes = new Element("Nodes", canvas);
        nodes.Transform.StretchFull();
        var camera = new Element(UINodeManager.UICameraName, nodes);
        camera.Transform.StretchFull();
        new Element(UINodeManager.NodeLayerName, camera).Transform.StretchFull();
        Manager = nodes.AddComponent<UINodeManager>();
        // No scene background here to reveal the reader with its first scene.
        Manager.ShowUICamera();
        Host.Step();
    }

    /// <summary>Reads the chapter (nodes, and prices when given) and opens its first node.</summary>
    internal void Start(string nodes, string? operations = null, string start = "q1")
    {
        // Every chapter needs its start node in the given JSON; by default that is "q1", the id
        // the choice tests use.
        Files.With("chat_2.json", ModelTest.NodeFile(nodes, """ "r1": { "name": "Mia" } """, start));
        if (operations is not null) Files.With("operation.json", operations);
        NarrixManager.BookId = "b1";
        var init = NarrixManager.Init("b1", "Book", "c1", "Chapter", 1, Files.Root, "", 0, 0, "", 0);
        // Loading finishes only while the host runs, so the task is pumped for up to 5 s. Reading
        // Result afterwards cannot block.
        Assert.True(Host.RunUntil(() => init.IsCompleted, 5));
        Assert.True(init.Result);
        NarrixManager.StartBoard();
    }

    /// <summary>
    /// Throws unless exactly one such presenter has been created, so it is of use only after the
    /// choice has opened.
    /// </summary>
    internal OptionUINode List => Manager.nodeDict.Values.OfType<OptionUINode>().Single();
    internal OptionImageUINode Pictures => Manager.nodeDict.Values.OfType<OptionImageUINode>().Single();

    /// <summary>Runs until every option of the open list choice can be tapped.</summary>
    internal List<OptionItem> Shown(int count)
    {
        // The check with Any comes first because List throws while no list presenter exists.
        // Waiting for both IsEntered and IsCanClick matters: a tap sent during the entry would not
        // test what a reader can do. The result is sorted by position, so index 1 is the second
        // option.
        Assert.True(Host.RunUntil(() => Manager.nodeDict.Values.OfType<OptionUINode>().Any()
            && List.ShownItems.Count() == count && List.ShownItems.All(i => i.IsEntered && i.IsCanClick), 10), "the options never became tappable");
        return List.ShownItems.OrderBy(i => i.position).ToList();
    }

    internal OptionItem Item(string optionId) => List.ShownItems.Single(i => i.optionId == optionId);

    internal void Tap(Component target) => Host.Tap(target.Element);

    internal void Answer(string api, string result)
    {
        // Delivers the reply to a request the bridge recorded, then steps the host so that the
        // reader has reacted before the test asserts.
        Bridge.Answer(api, result);
        Host.Step(2);
    }

    /// <summary>
    /// The defaults name the paid option of the usual choice, and a test overrides one id to make a
    /// wrong answer. Text passed as extra lands just before the closing brace and must begin with
    /// its own comma.
    /// </summary>
    internal void Pay(bool pay, string nodeId = "q1", string optionId = "o2", string chapterId = "c1", string extra = "") =>
        Answer("nx_pay_option", $$"""{"chapter_id":"{{chapterId}}","node_id":"{{nodeId}}","option_id":"{{optionId}}","pay":{{(pay ? "true" : "false")}}{{extra}}}""");

    /// <summary>
    /// Evaluated when enumerated, so it gives the requests recorded by then, in the order they were
    /// sent.
    /// </summary>
    internal IEnumerable<string> Data(string api) => Bridge.Requests.Where(r => r.Api == api).Select(r => r.Data);

    /// <summary>
    /// Reports of different kinds share one bridge call and are told apart by their "action" field.
    /// </summary>
    internal IEnumerable<string> Reports(string action) =>
        Data("nx_unity_report").Where(d => RecordingAdapter.Field(d, "action") == action);

    internal static string Field(string json, string key) => RecordingAdapter.Field(json, key);

    /// <summary>
    /// Needs the full message and its type, whereas LoggedPart accepts a fragment at any level.
    /// </summary>
    internal bool Logged(LogType type, string text) => logs.Any(l => l.Type == type && l.Message == text);
    internal bool LoggedPart(string text) => logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs until the story has left the choice for <paramref name="id"/>.</summary>
    internal bool ReachesNode(string id, double seconds = 10) => Host.RunUntil(() => NarrixManager.Current?.id == id, seconds);

    public void Dispose()
    {
        subscription.Dispose();
        reading.Dispose();
    }
}
