/*
 * Sets up the surroundings in which the node manager tests run: a reading session, a headless
 * host, fake characters and auto-read bar, and a small registry of fake presenters. xUnit builds a
 * new instance for each test, so the constructor replaces the static state and Dispose ends the
 * session. Derived tests make nodes with Node, bundle rules with Rules, and look up a created
 * presenter with Presenter.
 */
using Orvo.Core.Session;
using System.Collections.Concurrent;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;
using Orvo.Reader.Tests.Model;

namespace Orvo.Reader.Tests.NodeManager;

/// <summary>A node manager on a headless stage, with fake presenters, characters and auto-read bar.</summary>
public abstract class NodeStage : IDisposable
{
    internal sealed class Characters : ICharacterStage
    {
        /// <summary>
        /// Role ids that count as off stage; a test adds one before it opens a node of that
        /// speaker.
        /// </summary>
        public readonly HashSet<string> Out = new();
        public bool IsRoleOut(string roleId) => Out.Contains(roleId);
        public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous) { }
        public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) { }
    }

    internal sealed class AutoReadBar : IAutoReadBar
    {
        /// <summary>
        /// Node ids in the order the bar was told of them.
        /// </summary>
        public readonly List<string> Told = new();
        public void Hide() { }
        public void OnUINodeOpen(ChatInfoModel chat) => Told.Add(chat.id);
        public void OnApplicationFocus(bool focus) { }
    }

    private readonly IDisposable subscription;
    private readonly ConcurrentQueue<LogEntry> logs = new();
    /// <summary>
    /// Opened by a field initializer, so it is in place before the constructor body runs. The fakes
    /// keep their call list in the current session and need one to be open.
    /// </summary>
    private readonly ReadingSession reading = TestSetup.OpenReading();
    internal readonly HeadlessHost Host = new();
    internal readonly Characters Cast = new();
    internal readonly AutoReadBar AutoRead = new();
    internal readonly UINodeManager Manager;
    internal readonly Element Root;

    protected NodeStage()
    {
        Log.ConsoleEnabled = false;
        subscription = TestSetup.OwnLogs(logs.Enqueue);
        // The presenters of these tests only.
        UINodeManager.PresenterTypes.Clear();
        foreach (var type in new[] { typeof(ChatUINode), typeof(ActionUINode), typeof(TipsUINode), typeof(MessageNode), typeof(OptionUINode) })
            UINodeManager.RegisterPresenter(type.Name, type);
        IOC.Register(typeof(Characters), Cast);
        IOC.Register(typeof(AutoReadBar), AutoRead);
        NarrixManager.BookId = "b1";
        NarrixManager.ChapterId = "c1";
        // A chapter of one node is enough to build the story board; the tests pass their own nodes
        // to the manager.
        var files = new MemoryChapterFiles("/books/b1/c1").With("chat_2.json",
            """{ "chat_info": { "start_id": { "next_id": "n1" }, "n1": { "id": "n1", "type": "chat" } } }""");
        NarrixManager.StoryBoard = new StoryBoard(files.Root, files);
        Root = new Element("Reader");
        // The camera element is placed before the manager is added and before the first step.
        new Element(UINodeManager.UICameraName, Root);
        Manager = Root.AddComponent<UINodeManager>();
        Host.Step();
    }

    public void Dispose()
    {
        subscription.Dispose();
        reading.Dispose();
    }

    internal bool Logged(LogType type, string part) => logs.Any(l => l.Type == type && l.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// A node with a role also gets a position, and one without gets neither. The shared default
    /// background means that two nodes differ in scene only if a test says so.
    /// </summary>
    internal static ChatInfoModel Node(string id, string type, string role = "", string bg = "b1", ActionType action = ActionType.Normal) =>
        new() { id = id, type = type, role_id = role, pos_id = role.Length > 0 ? "left" : "", scene_bg = bg, actionType = action };

    /// <summary>Scene rules of the older form: the presenter kind (lower case) → bundle path, for the listed nodes only.</summary>
    internal static void Rules(string kind, string bundle, params string[] nodes)
    {
        // The model is filled in directly, without reading a rules file. Each call replaces the
        // whole rule set, so rules from two calls do not add up.
        var rules = new AssetsBundlesInfoMgr("/books/b1/c1", new MemoryChapterFiles());
        rules.mAssetsBundlesInfoModel = new AssetsBundlesInfoModel
        {
            assetsBundlesInfos = new() { [kind] = new AssetsBundlesInfo { name = bundle, nodes = [.. nodes] } },
        };
        NarrixManager.AssetsBundlesInfoMgr = rules;
    }

    /// <summary>
    /// Throws if no presenter was created under that key, so a lookup also proves that the
    /// presenter exists.
    /// </summary>
    internal T Presenter<T>(string keySuffix = "") where T : FakePresenter =>
        (T)Manager.nodeDict[typeof(T).FullName + keySuffix];
}
