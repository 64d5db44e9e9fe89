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

namespace Orvo.Shots;

/// <summary>
/// What the window programs that read through the desktop host share: a fresh data folder holding
/// the sample library, the reader and the host's screens wired as `narrix` wires them, a phone-sized
/// window, and a reader's hand on it (frames for a while or until something holds, taps, screenshots).
/// </summary>
/// <summary>Where a program may write books of its own before the host reads the library.</summary>
internal sealed record ShotFolders(string Samples, string Library, string Data);

internal sealed class ShotHost : IDisposable
{
    public EngineLoop Loop { get; }
    public RaylibWindow Window { get; }
    public string Output { get; }
    public HostDatabase Db { get; }
    public BookLibrary Library { get; }
    public HostScreens Screens { get; }

    /// <summary>How long <see cref="RunUntil"/> waits when the call names no time.</summary>
    public double Patience { get; init; } = 15;

    private ShotHost(EngineLoop loop, RaylibWindow window, string output, HostDatabase db, BookLibrary library, HostScreens screens)
    {
        Loop = loop;
        Window = window;
        Output = output;
        Db = db;
        Library = library;
        Screens = screens;
    }

    /// <summary>
    /// Opens the window over a data folder made afresh (args: output folder, data folder; else the
    /// defaults), or null with a line on standard error when no window opens. <paramref name="addBooks"/>
    /// may write books of its own into the library before the host reads it. With
    /// <paramref name="keepData"/> the data folder is kept: readings made in it before are resumed.
    /// </summary>
    public static ShotHost? Open(string[] args, string defaultOutput, string dataName,
        HostOptions? options = null, Action<ShotFolders>? addBooks = null, double patience = 15, bool keepData = false)
    {
        var output = Path.GetFullPath(args.Length > 0 ? args[0] : defaultOutput);
        var data = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), dataName));
        if (!keepData && Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(output);
        AppPaths.SetDataDirectory(data);

        var loop = new EngineLoop { TargetFrameRate = 60 };
        ReaderSetup.Install(data);
        var window = new RaylibWindow(loop, new WindowOptions { Width = 621, Height = 1344 });
        if (!window.Open())
        {
            window.Dispose();
            Console.Error.WriteLine("No window");
            return null;
        }
        window.DrawListSource = () => UISystem.Of(loop).DrawList;

        var libraryDir = Path.Combine(data, "library");
        var samples = SampleInstaller.FindBundled() ?? throw new DirectoryNotFoundException("samples");
        SampleInstaller.Install(samples, libraryDir);
        addBooks?.Invoke(new ShotFolders(samples, libraryDir, data));
        var db = HostDatabase.Open(Path.Combine(data, "host.db"));
        var library = BookLibrary.Load(libraryDir);
        var screens = new HostScreens(loop, library, db);
        var endpoint = new HostEndpoint(library, db, screens.Prompts, new PackageReader(), options ?? new HostOptions());
        screens.Attach(endpoint);
        screens.StartReading = l => ReaderEntry.StartReading!(l);
        new DesktopHostLink(endpoint).Attach((DesktopAdapter)APIManager.S.Adapter);
        return new ShotHost(loop, window, output, db, library, screens) { Patience = patience };
    }

    public void Run(double seconds)
    {
        var end = Loop.Time.RealtimeSinceStartup + seconds;
        while (Loop.Time.RealtimeSinceStartup < end) Window.Frame();
    }

    public bool RunUntil(Func<bool> condition, double? seconds = null)
    {
        var end = Loop.Time.RealtimeSinceStartup + (seconds ?? Patience);
        while (Loop.Time.RealtimeSinceStartup < end)
        {
            if (condition()) return true;
            Window.Frame();
        }
        return condition();
    }

    /// <summary>Saves the window as NAME.png in the output folder, between two frames.</summary>
    public void Shot(string name)
    {
        Window.Frame();
        Window.TakeScreenshot(Path.Combine(Output, name + ".png"));
        Window.Frame();
        Console.WriteLine("shot " + name + (NarrixManager.Current is { } node ? " at " + node.id : ""));
    }

    /// <summary>A tap on the element's centre through the loop's input, pressed for one frame.</summary>
    public void Tap(Element e)
    {
        var p = EventSystem.Of(Loop).CanvasToScreen(HeadlessPointer.CenterOf(e));
        Loop.Input.PointerMove(p);
        Loop.Input.PointerDown(p);
        Window.Frame();
        Loop.Input.PointerUp(p);
        Window.Frame();
    }

    /// <summary>Opens the sample's first chapter at a node, as a reading left there would.</summary>
    public void OpenAt(string node)
    {
        Db.SetPosition("moon_cafe", "ch1", node, 12);
        Screens.Open("moon_cafe", "ch1");
    }

    /// <summary>Leaves the reader for the library and lets the library settle.</summary>
    public void Leave()
    {
        NarrixManager.ExitReader();
        RunUntil(() => !Screens.IsReading, 10);
        Run(0.5);
    }

    public void Dispose()
    {
        Db.Dispose();
        Window.Dispose();
    }
}
