/*
 * Builds a whole reading host in one process (loop, window, sample library, database and an
 * endpoint linked to the adapter) and steps its frames by hand. Each picture follows one path:
 * OpenAt stores a reading position and opens the chapter there, a wait lets the screen settle,
 * Shot saves it, and Leave closes the reader before the next OpenAt. The waits are loops over
 * window.Frame, timed by the loop's own clock. The exit code is 1 when no window opens.
 */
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
using Orvo.Narrix.Modules;
using Orvo.Narrix.UI.Node;

// Opens the sample's phone call in a window at each of its screens and saves a screenshot of each.
// usage: Orvo.Phone.Shots <output folder> <data folder>
var output = Path.GetFullPath(args.Length > 0 ? args[0] : "docs/screenshots/phone");
var data = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "narrix-phone-shots"));
// Deletes the folder with its contents, so the second argument must name one that holds nothing
// worth keeping. Starting empty keeps positions and records of an earlier run out of the pictures.
if (Directory.Exists(data)) Directory.Delete(data, true);
Directory.CreateDirectory(output);
AppPaths.SetDataDirectory(data);

var loop = new EngineLoop { TargetFrameRate = 60 };
using var reading = Orvo.Narrix.Util.ReaderSetup.Install(data);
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

// Tests the condition before each frame and once more after the time is up, so what the last frame
// brought about still counts.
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

// Null while there is no node layer or no phone node active in the hierarchy; inactive ones in the
// dictionary are passed over.
PhoneNode? Phone() => (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<PhoneNode>().FirstOrDefault(p => p.Element.ActiveInHierarchy);

void OpenAt(string node)
{
    // The position must be stored first, because Open is given only the book and the chapter.
    db.SetPosition("moon_cafe", "ch2", node, 12);
    screens.Open("moon_cafe", "ch2");
    RunUntil(() => Phone()?.currentChat?.id == node);
}

void Leave()
{
    NarrixManager.ExitReader();
    RunUntil(() => !screens.IsReading, 10);
    Run(0.5);
}

OpenAt("c2_013");
Run(1.3);
Shot("incoming-call");
Leave();

OpenAt("c2_014");
Run(2.5);
Shot("call-in-progress");
Leave();

OpenAt("c2_015");
Run(2.5);
Shot("call-reader-line");
Leave();

OpenAt("c2_016");
RunUntil(() => Phone()?.option?.ShownItems.Any(i => i.IsEntered) == true);
Run(0.8);
Shot("choice-in-call");
Leave();

OpenAt("c2_019");
Run(1.0);
Shot("outgoing-call");
Leave();
Console.WriteLine("saved to " + output);
return 0;
