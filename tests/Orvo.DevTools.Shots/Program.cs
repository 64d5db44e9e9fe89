using System.Numerics;
using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Platform;
using Orvo.Engine.Raylib;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.Screens;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.Setup;
using Orvo.Narrix.UI.Popup;
using Orvo.Core.IOC;

// usage: Orvo.DevTools.Shots <output folder> <data folder> [autoplay-only]
var output = Path.GetFullPath(args.Length > 0 ? args[0] : "docs/screenshots/devtools");
var data = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "narrix-devtools-shots"));
var autoPlayOnly = args.Length > 2 && args[2] == "autoplay-only";
if (Directory.Exists(data)) Directory.Delete(data, true);
Directory.CreateDirectory(output);
AppPaths.SetDataDirectory(data);

var loop = new EngineLoop { TargetFrameRate = 60 };
ReaderSetup.Install(data);
using var window = new RaylibWindow(loop, new WindowOptions { Width = 621, Height = 1344 });
if (!window.Open()) { Console.Error.WriteLine("No window"); return 1; }
window.DrawListSource = () => UISystem.Of(loop).DrawList;

var libraryDir = Path.Combine(data, "library");
SampleInstaller.Install(SampleInstaller.FindBundled() ?? throw new DirectoryNotFoundException("samples"), libraryDir);
using var db = HostDatabase.Open(Path.Combine(data, "host.db"));
var library = BookLibrary.Load(libraryDir);
var screens = new HostScreens(loop, library, db);
// What `narrix read --debug` hands the host: the chapter description says "is_debug" 1.
var endpoint = new HostEndpoint(library, db, screens.Prompts, new PackageReader(), new HostOptions { Debug = true });
screens.Attach(endpoint);
screens.StartReading = l => ReaderEntry.StartReading!(l);
new DesktopHostLink(endpoint).Attach((DesktopAdapter)Orvo.Bridge.APIManager.S.Adapter);

void Run(double seconds)
{
    var end = loop.Time.RealtimeSinceStartup + seconds;
    while (loop.Time.RealtimeSinceStartup < end) window.Frame();
}

bool RunUntil(Func<bool> condition, double seconds = 15)
{
    var end = loop.Time.RealtimeSinceStartup + seconds;
    while (loop.Time.RealtimeSinceStartup < end)
    {
        if (condition()) return true;
        window.Frame();
    }
    return condition();
}

void Shot(string name)
{
    window.Frame();
    window.TakeScreenshot(Path.Combine(output, name + ".png"));
    window.Frame();
    Console.WriteLine("shot " + name + " at " + NarrixManager.Current?.id);
}

void Tap(Element e)
{
    var p = EventSystem.Of(loop).CanvasToScreen(HeadlessPointer.CenterOf(e));
    if (Environment.GetEnvironmentVariable("SHOTS_TRACE") == "1")
        Console.WriteLine($"tap {e.Path} at {NarrixManager.Current?.id}; hit {EventSystem.Of(loop).Raycast(HeadlessPointer.CenterOf(e))?.Element.Path}");
    // The window reads the real pointer every frame: it is put where the tap is.
    Raylib_cs.Raylib.SetMousePosition((int)p.X, (int)p.Y);
    loop.Input.PointerMove(p);
    loop.Input.PointerDown(p);
    window.Frame();
    loop.Input.PointerUp(p);
    window.Frame();
    Run(0.3);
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

void Leave()
{
    NarrixManager.ExitReader();
    RunUntil(() => !screens.IsReading, 10);
    Run(0.5);
}

db.SetWallet(50, 200);
if (!autoPlayOnly)
{
    screens.Open("moon_cafe", "ch1", fromStart: true);
    RunUntil(() => NarrixManager.Current?.id == "c1_002", 20);
    Run(2.5);
    Shot("first-node-fps");

    // A long press anywhere: the tools come up over the story.
    var centre = new Vector2(loop.Screen.Width / 2f, loop.Screen.Height * 0.45f);
    Raylib_cs.Raylib.SetMousePosition((int)centre.X, (int)centre.Y);
    loop.Input.PointerMove(centre);
    loop.Input.PointerDown(centre);
    Run(1.3);
    loop.Input.PointerUp(centre);
    Run(0.4);
    Shot("tools-panel");

    Tap(Part("toolsBg/logBtn"));
    Run(0.3);
    Shot("log-list");
    var firstRow = Tools().Element.Find("LogListView/Viewport/Content/logItem0");
    if (firstRow is not null) Tap(firstRow);
    Shot("log-stack-trace");
    Tap(Part("Close"));
    Tap(Part("Close"));

    Tap(Part(Content + "nodeListBtn"));
    Run(0.5);
    Shot("node-tree");
    Tap(Part("NodeList/Search/InputField"));
    Type("lantern");
    Tap(Part("NodeList/Search/searchBtn"));
    Run(0.4);
    Shot("node-search");
    Tap(Tools().NodeButtons[Tools().TreeTarget!]);
    Run(0.3);
    Shot("node-details");
    Tap(Part("Close"));
    Tap(Part("Close"));

    Tap(Part(Content + "nodeInfoBtn"));
    Shot("current-node-json");
    Tap(Part("Close"));

    // Jump from the first node to one in the middle, through the tree.
    Tap(Part(Content + "nodeJumpBtn"));
    Run(0.3);
    Tap(Part("NodeList/Search/clearBtn"));
    Tap(Part("NodeList/Search/InputField"));
    Type("c1_019");
    Tap(Part("NodeList/Search/searchBtn"));
    Run(0.4);
    Shot("jump-tree");
    Tap(Tools().NodeButtons["c1_019"]);
    RunUntil(() => NarrixManager.Current?.id == "c1_019", 10);
    Run(2.5);
    Shot("jumped-to-middle");

    // And to the end.
    if (!Tools().PanelsShown) Key1(Key.F1);
    Run(0.3);
    Tap(Part(Content + "nodeJumpEndBtn"));
    RunUntil(() => NarrixManager.Current?.id == "c1_040", 10);
    Run(2.5);
    Shot("jumped-to-end");

    Log.Error("Shots: an error as a chapter might raise one");
    Run(0.5);
    Shot("warning");
    Tap(Part("waringBg/waring/noBtn"));
    Leave();
}

// The developer auto-play: quick, always the second option, from the first node to the end by itself.
screens.Open("moon_cafe", "ch1", fromStart: true);
RunUntil(() => NarrixManager.Current?.id == "c1_002", 20);
Run(1.5);
if (!Tools().PanelsShown) Key1(Key.F1);
Run(0.3);
Tap(Part(Content + "optionIndex/optionTwo"));
Tap(Part(Content + "dressupIndex/dressupTwo"));
Tap(Part(Content + "autoRead/autoReadQuick"));
Shot("autoplay-switches");
var visited = new List<string>();
var taps = 0;
var jumpedPast = new List<string>();
double? choiceSeen = null, stuckSince = null;
var reached = RunUntil(() =>
{
    var current = NarrixManager.Current;
    if (current?.id is { } id && (visited.Count == 0 || visited[^1] != id)) { visited.Add(id); stuckSince = loop.Time.RealtimeSinceStartup; }
    if (current?.id == "c1_014") choiceSeen ??= loop.Time.RealtimeSinceStartup;
    if (choiceSeen is { } seen && loop.Time.RealtimeSinceStartup - seen > 2.4 && !File.Exists(Path.Combine(output, "autoplay-choice.png"))) Shot("autoplay-choice");
    // The host still asks before it takes money or ends an advert: the things the auto-play leaves to a person.
    if (screens.Prompts.OpenDialog?.Find("Card/Pay") is { } pay) { taps++; Tap(pay); }
    if (screens.Prompts.OpenDialog?.Find("Card/Close") is { } closeAdvert && closeAdvert.GetComponentInChildren<Button>(true) is { Interactable: true }) { taps++; Tap(closeAdvert); }
    // A dress-up node with no presenter in this build shows nothing and waits: the tools jump past it.
    if (current is { type: "select_role_skin" or "select_role_hair" or "select_role_cloth" or "select_role_outfit" or "select_role_item" }
        && stuckSince is { } since && loop.Time.RealtimeSinceStartup - since > 12
        && Orvo.Narrix.UI.Popup.NodeJump.Jump(current.next_id)) { jumpedPast.Add(current.id); stuckSince = loop.Time.RealtimeSinceStartup; }
    return current?.end == true;
}, 300);
Run(0.7);
Shot("autoplay-end");
Console.WriteLine($"auto-play reached the end: {reached}; nodes: {string.Join(" ", visited)}; host dialogs confirmed: {taps}; jumped past (no presenter): {string.Join(" ", jumpedPast)}");
Leave();
return reached ? 0 : 2;
