using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Raylib;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Shots;

/// <summary>
/// What the window programs that show presenters without a host or a reading share: a phone-sized
/// window with a chapter's café picture under an empty node layer, a story board read from the
/// program's own chapter text, and a story that never moves on by itself.
/// </summary>
internal sealed class ShotStage : IDisposable
{
    public EngineLoop Loop { get; }
    public RaylibWindow Window { get; }
    public Element Layer { get; }
    public StoryBoard Board { get; }

    private ShotStage(EngineLoop loop, RaylibWindow window, Element layer, StoryBoard board)
    {
        Loop = loop;
        Window = window;
        Layer = layer;
        Board = board;
    }

    /// <summary>
    /// Opens the window over the picture of <paramref name="chapter"/>'s res/scene/cafe.png and reads
    /// the node file <paramref name="chapterJson"/>; null with a line on standard error when no window opens.
    /// </summary>
    public static ShotStage? Open(string chapter, string chapterJson)
    {
        var loop = new EngineLoop();
        var window = new RaylibWindow(loop, new WindowOptions { Width = 621, Height = 1344 });
        if (!window.Open())
        {
            window.Dispose();
            Console.Error.WriteLine("No window");
            return null;
        }
        UIBindings.Install();
        window.DrawListSource = () => UISystem.Of(loop).DrawList;

        var canvas = new Element("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = new Element("Scene", canvas);
        bg.Transform.StretchFull();
        var raw = bg.AddComponent<RawImage>();
        raw.Texture = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(chapter, "res/scene/cafe.png")), "cafe");
        var layer = new Element("Nodes", canvas);
        layer.Transform.StretchFull();

        var board = new StoryBoard("/nowhere", new ChapterText(chapterJson));
        while (!board.ReadTask.IsCompleted) window.Frame();
        NarrixManager.StoryBoard = board;
        Orvo.Core.IOC.IOC.Register(typeof(Stay), new Stay());
        return new ShotStage(loop, window, layer, board);
    }

    public void Run(double seconds)
    {
        var end = Loop.Time.RealtimeSinceStartup + seconds;
        while (Loop.Time.RealtimeSinceStartup < end) Window.Frame();
    }

    /// <summary>A presenter of the kind <typeparamref name="T"/>, built from its template on the node layer.</summary>
    public T Make<T>() where T : Component, IUINode
    {
        var path = typeof(T).GetCustomAttributes(typeof(NodeAttribute), false).Cast<NodeAttribute>().Single().NodePath;
        var e = Res.Load<Template>(path)!.Instantiate(Layer)!;
        var node = (T)e.AddComponent(typeof(T));
        node.OnCreate();
        return node;
    }

    public void Dispose() => Window.Dispose();

    private sealed class ChapterText(string chapterJson) : IChapterFiles
    {
        public Task<string?> LoadTextAsync(string path) => Task.FromResult<string?>(path.EndsWith("chat_2.json") ? chapterJson : null);
    }

    private sealed class Stay : Orvo.Narrix.Contracts.IStoryAdvance
    {
        public void NextBoard() { }
    }
}
