using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Core.IOC;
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

// usage: Orvo.Reward.Shots <output folder> <data folder>
var output = Path.GetFullPath(args.Length > 0 ? args[0] : "docs/screenshots/reward");
var data = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "narrix-reward-shots"));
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

bool RunUntil(Func<bool> condition, double seconds = 20)
{
    var end = loop.Time.RealtimeSinceStartup + seconds;
    while (loop.Time.RealtimeSinceStartup < end)
    {
        if (condition()) return true;
        window.Frame();
    }
    return condition();
}

void Run(double seconds) => RunUntil(() => false, seconds);

void Shot(string name)
{
    window.Frame();
    window.TakeScreenshot(Path.Combine(output, name + ".png"));
    window.Frame();
    Console.WriteLine("saved " + name);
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

ChapterEndRewardPopup? Popup() => IOC.Resolve<PopupManager>()?.Get<ChapterEndRewardPopup>();

if (args.Length > 2 && args[2] == "book")
{
    // The whole book in the window, from the first chapter's start to the library after the last.
    var run = new Orvo.Reward.Shots.BookRun(loop, screens);
    screens.Open("moon_cafe", "ch1", fromStart: true);
    var deadline = loop.Time.RealtimeSinceStartup + 400;
    var started = false;
    while (loop.Time.RealtimeSinceStartup < deadline)
    {
        window.Frame();
        run.Frame();
        started |= screens.IsReading && NarrixManager.Current is not null;
        if (started && !screens.IsReading) break;
    }
    Console.WriteLine("path: " + string.Join(" ", run.Path));
    Console.WriteLine("chapters: " + string.Join(", ", run.Chapters));
    Shot("book-read");
    var finished = !screens.IsReading && Orvo.Host.Library.ContinuePoint.IsFinished(library.Book("moon_cafe")!, db);
    Console.WriteLine(finished ? "the book was read to its end in the window" : "the book was NOT read to its end");
    return finished ? 0 : 1;
}

// Chapter 1 resumed at its last node; a tap there ends the chapter.
db.SetPosition("moon_cafe", "ch1", "c1_040", 40);
screens.Open("moon_cafe", "ch1");
if (!RunUntil(() => NarrixManager.Current?.id == "c1_040")) { Console.Error.WriteLine("the last node did not open"); return 1; }
Run(2.5);
NarrixManager.NextBoard();
if (!RunUntil(() => Popup() is { IsShown: true })) { Console.Error.WriteLine("no popup"); return 1; }
Run(0.8);
Shot("entrance");
RunUntil(() => Popup() is { IsLocked: false });
Run(0.3);
Shot("gift");
Tap(Popup()!.AdDoubleButton!.Element);
// The host's simulated advert: its close works once it has run.
Run(1.0);
Shot("advert");
var until = loop.Time.RealtimeSinceStartup + 12;
while (Popup()!.Title != "Congratulations" && loop.Time.RealtimeSinceStartup < until)
{
    foreach (var b in screens.Root.GetComponentsInChildren<Button>())
        if (b.Element.ActiveInHierarchy && b.Element.Name.Contains("Close", StringComparison.Ordinal)) Tap(b.Element);
    Run(0.3);
}
Run(0.5);
Shot("doubled");
Tap(Popup()!.ConfirmButton!.Element);
RunUntil(() => Popup()!.IsFlying);
Run(1.0);
Shot("flight");
RunUntil(() => NarrixManager.ChapterId == "ch2" && NarrixManager.Current is not null, 20);
Run(1);
Shot("next-chapter");

// The book's last chapter: "Book completed", claimed without the advert, then the library.
NarrixManager.ExitReader();
if (!RunUntil(() => !screens.IsReading)) { Console.Error.WriteLine("the reader did not leave"); return 1; }
bool OpenAtEnd(string chapter, string node, int count)
{
    db.SetPosition("moon_cafe", chapter, node, count);
    screens.Open("moon_cafe", chapter);
    if (!RunUntil(() => NarrixManager.ChapterId == chapter && NarrixManager.Current?.id == node)) return false;
    Run(2.5);
    NarrixManager.NextBoard();
    return RunUntil(() => Popup() is { IsShown: true }) && RunUntil(() => Popup() is { IsLocked: false });
}
if (!OpenAtEnd("ch3", "c3_014", 14)) { Console.Error.WriteLine("no popup at the book's end"); return 1; }
Shot("book-completed");
Tap(Popup()!.DirectClaimButton!.Element);
if (!RunUntil(() => !screens.IsReading, 20)) { Console.Error.WriteLine("the library did not come back"); return 1; }
Run(1);
Shot("library-finished");

// Chapter 1 again at its end: its gift was collected, so no gift and the countdown.
if (!OpenAtEnd("ch1", "c1_040", 40)) { Console.Error.WriteLine("no popup without a gift"); return 1; }
Run(1.2);
Shot("no-gift");
return 0;
