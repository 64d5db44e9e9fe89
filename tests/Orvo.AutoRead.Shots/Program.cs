using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Graphics;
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
using Orvo.Narrix.Util;

// usage: Orvo.AutoRead.Shots <output folder> <data folder>
var output = Path.GetFullPath(args.Length > 0 ? args[0] : "docs/screenshots/guide");
var data = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "narrix-guide-shots"));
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
var endpoint = new HostEndpoint(library, db, screens.Prompts, new PackageReader(), new HostOptions());
screens.Attach(endpoint);
screens.StartReading = l => ReaderEntry.StartReading!(l);
new DesktopHostLink(endpoint).Attach((DesktopAdapter)APIManager.S.Adapter);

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
    Console.WriteLine("shot " + name);
}

void Tap(Element e)
{
    var p = EventSystem.Of(loop).CanvasToScreen(HeadlessPointer.CenterOf(e));
    loop.Input.PointerMove(p);
    loop.Input.PointerDown(p);
    window.Frame();
    loop.Input.PointerUp(p);
    window.Frame();
}

void OpenAt(string node)
{
    db.SetPosition("moon_cafe", "ch1", node, 12);
    screens.Open("moon_cafe", "ch1");
    RunUntil(() => NarrixManager.Current is not null);
}

void Leave()
{
    NarrixManager.ExitReader();
    RunUntil(() => !screens.IsReading, 10);
    Run(0.5);
}

GuidManager? Guide() => IOC.Resolve<GuidManager>();
GuidPopup? GuidePopup() => IOC.Resolve<PopupManager>()?.Get<GuidPopup>();
AutoReadUI? Bar() => IOC.Resolve<AutoReadUI>();

// The tap guide over the first narration ever read.
OpenAt("c1_002");
RunUntil(() => Guide() is { CurrentGuidType: GuidType.NextNode });
Run(1.5);
Shot("guide-next-node");
Leave();

// The note's guide.
OpenAt("c1_009");
RunUntil(() => Guide() is { CurrentGuidType: GuidType.NoteNextNode });
Run(1.5);
Shot("guide-note");
Leave();

// The option guide: the hand visits the options.
OpenAt("c1_014");
RunUntil(() => Guide() is { CurrentGuidType: GuidType.OptionSelect } && GuidePopup() is { Option.ActiveSelf: true });
Run(0.55);
Shot("guide-option-first");
Run(1.0);
Shot("guide-option-second");
Leave();

// The dress-up guide's moving finger (asked for over a text until the dress-up node is on the stage).
OpenAt("c1_003");
Run(1.5);
GuidManager.Trigger(GuidType.DressupSelect, []);
Run(0.9);
Shot("guide-dressup-finger");
Guide()?.EndCurrent();
Leave();

// A reader who has tapped on often enough: the first bar comes with the auto-read guide.
LocalRecords.SetInt(AutoReadManager.SparkCountLocalKey, 100);
GuidManager.MarkLearnt(GuidType.NextNode);
OpenAt("c1_003");
RunUntil(() => Guide() is { CurrentGuidType: GuidType.AutoReade });
Run(2.0);
Shot("guide-auto-read");
Tap(GuidePopup()!.AutoReadTip!);
Run(0.5);
Shot("bar-play");
Run(10.6);
Shot("bar-tab");
Tap(Bar()!.TabButton!.Element);
Run(0.5);
Tap(Bar()!.PlayButton!.Element);
Run(0.4);
Shot("bar-pause");

// With auto-read on, the chapter reads itself from one text to the next until the choice.
var seen = new List<(string Id, double T)>();
var start = loop.Time.Time;
RunUntil(() =>
{
    if (NarrixManager.Current is { } c && (seen.Count == 0 || seen[^1].Id != c.id)) seen.Add((c.id, loop.Time.Time - start));
    return NarrixManager.Current?.type == "select_chat";
}, 120);
Console.WriteLine("auto-read: " + string.Join(" ", seen.Select(s => $"{s.Id}@{s.T:0.0}")));
Run(1.0);
Shot("auto-read-at-choice");
Leave();
Console.WriteLine("saved to " + output);
return 0;
