using Orvo.Core.IOC;
using Orvo.Narrix.Contracts;
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;
using Orvo.Reader.Tests.Core;
using Orvo.Reader.Tests.Model;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Reader.Tests.TextNodes;

/// <summary>A reference-size canvas on a fine-stepped loop, a board with two roles, and the advances counted.</summary>
public abstract class StageTest : CoreFixture
{
    /// <summary>
    /// One frame is 5 ms of loop time, so the 0.05 s margins in the timing tests span ten frames.
    /// </summary>
    public const double Frame = 0.005;

    protected StageTest() : base(Frame)
    {
        // The test thread is this loop's thread: what the presenters await goes on inside its frames.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new LoopSynchronizationContext(Host.Loop.Scheduler));
        UIBindings.Install();
        Host.Loop.Screen.SetSize(1242, 2688);
        Canvas = new Element("Canvas");
        Canvas.AddComponent<Canvas>();
        IOC.Register(typeof(Advance), new Advance(() => Advances++));
        NarrixManager.WaitOpenNodeTime = 0;
        NarrixManager.AutoReadStatus = 0;
        Board = ModelTest.Board(ModelTest.NodeFile("""
            "n1": { "id": "n1", "type": "chat", "role_id": "r1", "content": "Hello there" }
            """, """ "r1": { "name": "Ann" }, "r2": { "name": "Bob" } """));
        Host.RunUntil(() => Board.ReadTask.IsCompleted);
        Host.Step();
    }

    protected Element Canvas { get; }
    protected StoryBoard Board { get; }
    protected int Advances { get; set; }

    protected T Presenter<T>(string? path = null) where T : Component, IUINode
    {
        // Without an explicit path the template comes from the type's NodeAttribute, and Single
        // throws if the type does not carry exactly one.
        path ??= typeof(T).GetCustomAttributes(typeof(NodeAttribute), false).Cast<NodeAttribute>().Single().NodePath;
        var element = Res.Load<Template>(path)!.Instantiate(Canvas)!;
        var node = (T)element.AddComponent(typeof(T));
        // OnCreate runs once the component sits in its instantiated template, and a frame passes
        // before the caller can open it.
        node.OnCreate();
        Host.Step();
        return node;
    }

    /// <summary>Counts the advances a tap or a finished presenter asks for, instead of advancing.</summary>
    private sealed class Advance(Action advanced) : IStoryAdvance
    {
        public void NextBoard() => advanced();
    }

    /// <summary>
    /// The default id n1 is the node the board was loaded with.
    /// </summary>
    protected static ChatInfoModel Node(string content, string type = "chat", string roleId = "r1", string id = "n1",
        ActionType action = ActionType.Normal, ChatType chatType = ChatType.Normal) =>
        new() { id = id, type = type, role_id = roleId, content = content, actionType = action, chatType = chatType };

    /// <summary>
    /// Gives null both for a missing path and for an element without the component.
    /// </summary>
    protected static T? Child<T>(Component node, string path) where T : class => node.Element.Find(path)?.GetComponent<T>();

    private readonly SynchronizationContext? previousContext;

    public override void Dispose()
    {
        // The old context returns before the base class is disposed, so later awaits on this
        // thread are not posted to a finished loop.
        SynchronizationContext.SetSynchronizationContext(previousContext);
        base.Dispose();
    }
}
