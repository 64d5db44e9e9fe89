using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;
using Orvo.Narrix.UI.Character;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;
using EngineResources = Orvo.Engine.Resources.Resources;

namespace Orvo.Bench.Stage;

/// <summary>
/// The CPU side of a reading frame, headless: a scene image, three dressed figures (seven layers
/// each) and a speech bubble, stepped as the loop steps them. "TypingFrame" is a frame while the
/// bubble types (it opens again once done); "SteadyFrame" a frame once everything has settled. The
/// baseline waits out the 90 fps budget (11.1 ms), so each ratio is the share of the budget taken.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBench
{
    private const double BudgetMs = 1000.0 / 90.0;
    private HeadlessHost host = null!;
    private ChatUINode bubble = null!;
    private ChatInfoModel line = null!;
    private UISystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        UIBindings.Install();
        host = new HeadlessHost(1.0 / 90.0);
        host.Loop.Screen.SetSize(1242, 2688);
        ui = UISystem.Of(host.Loop);
        var root = new Element("Stage");
        root.AddComponent<Canvas>();
        NarrixManager.ChapterRoot = "/bench/c1";
        var parts = new Dictionary<string, Sprite>();
        Role.PartLoader = (_, name) =>
        {
            if (!parts.TryGetValue(name, out var s)) parts[name] = s = new Sprite(Texture2D.Solid(800, 1600, Color.White, name), name: name);
            return Task.FromResult<Sprite?>(s);
        };
        var scene = new Sprite(Texture2D.Solid(1990, 2688, Color.White, "scene"), name: "scene");
        UIBackground.SceneLoader = _ => Task.FromResult<Sprite?>(scene);
        var files = new BenchChapter("""
            { "role_info": {
                "r1": { "name": "Ann", "height": "1.6", "look": { "default_look": { "skin": "skin1", "cloth": "cloth1", "hair": "hair1", "frontext": "frontext1" } } },
                "r2": { "name": "Bob", "height": "1.7", "look": { "default_look": { "skin": "skin2", "cloth": "cloth2", "hair": "hair2", "frontext": "frontext1" } } },
                "r3": { "name": "Cid", "height": "1.6", "look": { "default_look": { "skin": "skin1", "cloth": "cloth3", "hair": "hair3", "frontext": "frontext1" } } } },
              "chat_info": { "start_id": { "next_id": "n1" },
                "n1": { "id": "n1", "type": "chat", "role_id": "r1", "pos_id": "left", "scene_bg": "cafe.png", "content": "Hi" } } }
            """);
        var board = new StoryBoard(files.Root, files);
        NarrixManager.StoryBoard = board;
        host.RunUntil(() => board.ReadTask.IsCompleted);

        var background = BackgroundStage.Build(root);
        var characters = CharacterStage.Build(root);
        var layer = new Element("Node Layer", root);
        layer.Transform.StretchFull();
        host.Step();
        var first = new ChatInfoModel { id = "n1", type = "chat", role_id = "r1", pos_id = "left", scene_bg = "cafe.png", emotion = "happy" };
        var change = background.ChangeBackground(first);
        host.RunUntil(() => change.IsCompleted);
        background.OnOpenNode(first, null);
        characters.OnOpenNode(first, null);
        characters.OnOpenNode(new ChatInfoModel { id = "n2", type = "chat", role_id = "r2", pos_id = "right", emotion = "happy" }, first);
        characters.OnOpenNode(new ChatInfoModel { id = "n3", type = "chat", role_id = "r3", pos_id = "center", emotion = "sad" }, first);

        var element = EngineResources.Load<Template>("Prefabs/Node/ChatUINode")!.Instantiate(layer)!;
        bubble = element.AddComponent<ChatUINode>();
        bubble.OnCreate();
        line = new ChatInfoModel
        {
            id = "n4", type = "chat", role_id = "r1", pos_id = "left",
            content = "We close in ten minutes. Coffee I can do, and maybe a slice of the moon cake if Rosa left any behind.",
        };
        NarrixManager.Current = line;
        host.Loop.Scheduler.Post(() => bubble.OnOpen(line));
        host.RunFor(3);
        // The frame measured must be the one described: a scene, three dressed figures, a bubble.
        if (background.BackgroundImage.Sprite is null || characters.roles.Count != 3
            || characters.roles.Any(r => r.Layer(Role.SkinLayer)?.Sprite is null || !r.Element.ActiveInHierarchy))
            throw new InvalidOperationException("the stage is not set up as described");
        UIRenderer.Build(host.Loop, ui.DrawList);
        Console.WriteLine($"// stage draw list: {ui.DrawList.Commands.Count} commands");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Role.PartLoader = Role.LoadPicture;
        UIBackground.SceneLoader = path => FileUtil.LoadSpriteAsync(path);
    }

    [Benchmark(Baseline = true)]
    public long Budget()
    {
        var sw = Stopwatch.StartNew();
        long spins = 0;
        while (sw.Elapsed.TotalMilliseconds < BudgetMs) spins++;
        return spins;
    }

    /// <summary>A frame as the window runs it: the loop's step, then the frame's draw list.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        host.Step();
        UIRenderer.Build(host.Loop, ui.DrawList);
        return ui.DrawList.Commands.Count;
    }

    [Benchmark]
    public int TypingFrame()
    {
        // Opened inside the frame, as the pipeline opens it, so its awaits resume on the loop.
        if (!bubble.IsTyping) host.Loop.Scheduler.Post(() => bubble.OnOpen(line));
        host.Step();
        UIRenderer.Build(host.Loop, ui.DrawList);
        return ui.DrawList.Commands.Count;
    }

    private sealed class BenchChapter(string nodeFile) : IChapterFiles
    {
        public string Root => "/bench/c1";
        public Task<string?> LoadTextAsync(string path) => Task.FromResult<string?>(path.EndsWith("chat_2.json", StringComparison.Ordinal) ? nodeFile : null);
    }
}
