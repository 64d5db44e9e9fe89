using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;
using Orvo.Core.IOC;
using Orvo.Shots;

// usage: Orvo.DevTools.Shots <output folder> <data folder> [autoplay-only]
var autoPlayOnly = args.Length > 2 && args[2] == "autoplay-only";
// What `narrix read --debug` hands the host: the chapter description says "is_debug" 1.
using var host = ShotHost.Open(args, "docs/screenshots/devtools", "narrix-devtools-shots", new HostOptions { Debug = true });
if (host is null) return 1;
var (loop, window, db, screens, output) = (host.Loop, host.Window, host.Db, host.Screens, host.Output);

void Tap(Element e)
{
    var p = EventSystem.Of(loop).CanvasToScreen(HeadlessPointer.CenterOf(e));
    if (Environment.GetEnvironmentVariable("SHOTS_TRACE") == "1")
        Console.WriteLine($"tap {e.Path} at {NarrixManager.Current?.id}; hit {EventSystem.Of(loop).Raycast(HeadlessPointer.CenterOf(e))?.Element.Path}");
    // The window reads the real pointer every frame: it is put where the tap is.
    Raylib_cs.Raylib.SetMousePosition((int)p.X, (int)p.Y);
    host.Tap(e);
    host.Run(0.3);
}

void Key1(Key key)
{
    loop.Input.KeyDown(key);
    window.Frame();
    loop.Input.KeyUp(key);
    window.Frame();
}

ToolsPopup Tools() => IOC.Resolve<PopupManager>()!.Get<ToolsPopup>()!;
Element Part(string path) => Tools().Element.Find(path) ?? throw new InvalidOperationException("no " + path);
const string Content = "toolsBg/Scroll View/Viewport/Content/";

void Type(string text)
{
    loop.Input.Text(text);
    window.Frame();
}

db.SetWallet(50, 200);
if (!autoPlayOnly)
{
    screens.Open("moon_cafe", "ch1", fromStart: true);
    host.RunUntil(() => NarrixManager.Current?.id == "c1_002", 20);
    host.Run(2.5);
    host.Shot("first-node-fps");

    // A long press anywhere: the tools come up over the story.
    var centre = new Vector2(loop.Screen.Width / 2f, loop.Screen.Height * 0.45f);
    Raylib_cs.Raylib.SetMousePosition((int)centre.X, (int)centre.Y);
    loop.Input.PointerMove(centre);
    loop.Input.PointerDown(centre);
    host.Run(1.3);
    loop.Input.PointerUp(centre);
    host.Run(0.4);
    host.Shot("tools-panel");

    Tap(Part("toolsBg/logBtn"));
    host.Run(0.3);
    host.Shot("log-list");
    var firstRow = Tools().Element.Find("LogListView/Viewport/Content/logItem0");
    if (firstRow is not null) Tap(firstRow);
    host.Shot("log-stack-trace");
    Tap(Part("Close"));
    Tap(Part("Close"));

    Tap(Part(Content + "nodeListBtn"));
    host.Run(0.5);
    host.Shot("node-tree");
    Tap(Part("NodeList/Search/InputField"));
    Type("lantern");
    Tap(Part("NodeList/Search/searchBtn"));
    host.Run(0.4);
    host.Shot("node-search");
    Tap(Tools().NodeButtons[Tools().TreeTarget!]);
    host.Run(0.3);
    host.Shot("node-details");
    Tap(Part("Close"));
    Tap(Part("Close"));

    Tap(Part(Content + "nodeInfoBtn"));
    host.Shot("current-node-json");
    Tap(Part("Close"));

    // Jump from the first node to one in the middle, through the tree.
    Tap(Part(Content + "nodeJumpBtn"));
    host.Run(0.3);
    Tap(Part("NodeList/Search/clearBtn"));
    Tap(Part("NodeList/Search/InputField"));
    Type("c1_019");
    Tap(Part("NodeList/Search/searchBtn"));
    host.Run(0.4);
    host.Shot("jump-tree");
    Tap(Tools().NodeButtons["c1_019"]);
    host.RunUntil(() => NarrixManager.Current?.id == "c1_019", 10);
    host.Run(2.5);
    host.Shot("jumped-to-middle");

    // And to the end.
    if (!Tools().PanelsShown) Key1(Key.F1);
    host.Run(0.3);
    Tap(Part(Content + "nodeJumpEndBtn"));
    host.RunUntil(() => NarrixManager.Current?.id == "c1_040", 10);
    host.Run(2.5);
    host.Shot("jumped-to-end");

    Log.Error("Shots: an error as a chapter might raise one");
    host.Run(0.5);
    host.Shot("warning");
    Tap(Part("waringBg/waring/noBtn"));
    host.Leave();
}

// The developer auto-play: quick, always the second option, from the first node to the end by itself.
screens.Open("moon_cafe", "ch1", fromStart: true);
host.RunUntil(() => NarrixManager.Current?.id == "c1_002", 20);
host.Run(1.5);
if (!Tools().PanelsShown) Key1(Key.F1);
host.Run(0.3);
Tap(Part(Content + "optionIndex/optionTwo"));
Tap(Part(Content + "dressupIndex/dressupTwo"));
Tap(Part(Content + "autoRead/autoReadQuick"));
host.Shot("autoplay-switches");
var visited = new List<string>();
var taps = 0;
var jumpedPast = new List<string>();
double? choiceSeen = null, stuckSince = null;
var reached = host.RunUntil(() =>
{
    var current = NarrixManager.Current;
    if (current?.id is { } id && (visited.Count == 0 || visited[^1] != id)) { visited.Add(id); stuckSince = loop.Time.RealtimeSinceStartup; }
    if (current?.id == "c1_014") choiceSeen ??= loop.Time.RealtimeSinceStartup;
    if (choiceSeen is { } seen && loop.Time.RealtimeSinceStartup - seen > 2.4 && !File.Exists(Path.Combine(output, "autoplay-choice.png"))) host.Shot("autoplay-choice");
    // The host still asks before it takes money or ends an advert: the things the auto-play leaves to a person.
    if (screens.Prompts.OpenDialog?.Find("Card/Pay") is { } pay) { taps++; Tap(pay); }
    if (screens.Prompts.OpenDialog?.Find("Card/Close") is { } closeAdvert && closeAdvert.GetComponentInChildren<Button>(true) is { Interactable: true }) { taps++; Tap(closeAdvert); }
    // A dress-up node with no presenter in this build shows nothing and waits: the tools jump past it.
    if (current is { type: "select_role_skin" or "select_role_hair" or "select_role_cloth" or "select_role_outfit" or "select_role_item" }
        && stuckSince is { } since && loop.Time.RealtimeSinceStartup - since > 12
        && Orvo.Narrix.UI.Popup.NodeJump.Jump(current.next_id)) { jumpedPast.Add(current.id); stuckSince = loop.Time.RealtimeSinceStartup; }
    return current?.end == true;
}, 300);
host.Run(0.7);
host.Shot("autoplay-end");
Console.WriteLine($"auto-play reached the end: {reached}; nodes: {string.Join(" ", visited)}; host dialogs confirmed: {taps}; jumped past (no presenter): {string.Join(" ", jumpedPast)}");
host.Leave();
return reached ? 0 : 2;
