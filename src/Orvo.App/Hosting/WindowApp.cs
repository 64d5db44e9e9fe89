using Orvo.App.Commands;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Engine.Raylib;
using Orvo.Engine.Raylib.Audio;
using Orvo.Engine.Text;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Host.Install;
using Orvo.Host.Library;
using Orvo.Host.Screens;
using Orvo.Host.State;
using Orvo.Engine.Input;
using Orvo.Narrix;
using Orvo.Narrix.Setup;
using Orvo.Narrix.UI.Popup;

namespace Orvo.App.Hosting;

/// <summary>
/// `narrix` with no verb: the window on the library. The host's screens sit on their own canvas
/// above the reader's; choosing a chapter selects it in the host and starts the reader through
/// <see cref="ReaderEntry"/>. With --host-stdio another program is the host and the reader starts at once.
/// </summary>
public static class WindowApp
{
    public static int Run(CommandLine cl)
    {
        // Values are checked before anything is written.
        double? exitAfter = null;
        if (cl.Get("--exit-after") is { } ea)
        {
            if (!double.TryParse(ea, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || s <= 0)
            {
                Console.Error.WriteLine($"{Who(cl)}: --exit-after wants a number of seconds, not '{ea}'.");
                return 2;
            }
            exitAfter = s;
        }
        var size = cl.GetSize("--window");
        if (cl.Get("--window") is { } w && size is null)
        {
            Console.Error.WriteLine($"{Who(cl)}: --window wants WIDTHxHEIGHT, not '{w}'.");
            return 2;
        }

        if (cl.Get("--update-server") is { } server && Orvo.Narrix.Util.DownloadAddress.Check(server, out var refused) is null)
        {
            Console.Error.WriteLine($"{Who(cl)}: --update-server: {refused}");
            return 2;
        }
        if (cl.Get("--data-dir") is { } dataDir) AppPaths.SetDataDirectory(dataDir);
        if (cl.Has("--debug")) Log.DebugToConsole = true;
        var data = AppPaths.DataDirectory;
        FontLibrary.MatchCacheFile = AppPaths.DataFile("font-matches.txt");
        using var fileLog = new FileLogSink(Path.Combine(AppPaths.LogsDirectory, "narrix.log"));
        Log.Info($"Narrix starting; data folder {data}.");
        if (cl.Get("--font") is { } font)
        {
            FontLibrary.OverridePath = Path.GetFullPath(font);
            FontLibrary.Reset();
        }
        // The host database opens, and the stage's fonts and shapes are made, while the library is checked and the window opens.
        using var database = cl.Has("--host-stdio") ? null : new OpeningDatabase(data, AppPaths.TempDirectory);
        ReaderWarmup.Begin();
        // The samples are checked and the library read on a worker while the reader sets up.
        var libraryLoading = cl.Has("--host-stdio") ? null : Task.Run(() => BookLibrary.Load(LibraryFolder(cl, data)));

        // Standard output carries the remote host's lines: nothing else may be written there.
        if (cl.Has("--host-stdio")) RaylibWindow.QuietNativeLog = true;
        var loop = new EngineLoop { TargetFrameRate = 90 };
        using var reading = ReaderSetup.Install(data);
        Orvo.Scripting.AppConst.WebUrl = cl.Get("--update-server") ?? "";
        StartTrace.Mark("reader setup");

        // The library and the chapter a `read` names are checked before any window opens.
        var library = libraryLoading?.GetAwaiter().GetResult();
        if (library is not null && cl.Verb == "read" && LibraryLookup.Problem(library, cl.Get("--book") ?? "", cl.Get("--chapter")) is { } missing)
        {
            Console.Error.WriteLine("narrix read: " + missing);
            return 1;
        }
        StartTrace.Mark("library checked");
        RaylibAudioBackend.Install(loop);
        StartTrace.Mark("audio backend");
        // The window opens where it was left, unless a size is asked for; a screenshot run keeps the
        // default size so that its pictures come out the same every time.
        var keepPlace = !cl.Has("--screenshot");
        var placement = size is null && keepPlace ? WindowPlacementStore.Load(data) : null;
        using var window = new RaylibWindow(loop, new WindowOptions
        {
            Width = size?.W ?? placement?.Width, Height = size?.H ?? placement?.Height,
            X = placement?.X, Y = placement?.Y, FullScreen = placement?.FullScreen ?? false,
        });
        if (!window.Open()) return 1;
        StartTrace.Mark("window open");
        window.ScreenshotFolder = Path.Combine(data, "screenshots");
        window.DrawListSource = () => UISystem.Of(loop).DrawList;
        WindowTextCheck.AttachFromEnvironment(loop, window.TakeScreenshot);

        StdioHostLink? stdio = null;
        Orvo.Host.State.HostDatabase? db = null;
        try
        {
            if (cl.Has("--host-stdio"))
            {
                stdio = new StdioHostLink((DesktopAdapter)APIManager.S.Adapter, Console.OpenStandardInput(), Console.Out, () => loop.Scheduler.Post(() => loop.QuitRequested = true));
                Start(loop);
            }
            else
            {
                db = database!.Take(out var notice);
                var screens = new HostScreens(loop, library!, db, notice is null ? [] : [notice]);
                ComfortLink.Attach(screens.Settings);
                var endpoint = new HostEndpoint(library!, db, screens.Prompts, new PackageReader(), new HostOptions
                {
                    Debug = cl.Has("--debug"),
                    ReaderLogPath = Path.Combine(AppPaths.LogsDirectory, "reader.log"),
                });
                screens.Attach(endpoint);
                StartTrace.Mark("host screens");
                screens.StartReading = Start;
                // Escape closes the reader's topmost popup or asks its home question; without chrome it leaves.
                EventSystem.Of(loop).BackRequested += () => { if (screens.IsReading && !ChromeStage.HandleBack()) NarrixManager.ExitReader(); };
                new DesktopHostLink(endpoint).Attach((DesktopAdapter)APIManager.S.Adapter);
                // Straight into the chapter (at one node with --at); leaving it goes back to the library, as in the window app.
                if (cl.Verb == "read")
                {
                    endpoint.ResumeAt = cl.Get("--at");
                    screens.Open(cl.Get("--book")!, cl.Get("--chapter"), cl.Has("--from-start"));
                }
            }
            var shot = cl.Get("--screenshot");
            // A screenshot without a time is taken once the page, or the chapter's first node, has settled.
            var settle = shot is not null && exitAfter is null
                ? new SettledFrame(loop, () => UISystem.Of(loop).DrawList, waitForNode: cl.Verb == "read" || cl.Has("--host-stdio"))
                : null;
            window.Run(new RunOptions { ExitAfterSeconds = exitAfter, ScreenshotPath = shot, ExitWhen = settle is null ? null : settle.IsSettled });
            if (cl.Has("--stats")) Console.WriteLine(window.Stats.Summary());
            if (keepPlace && window.WindowedBounds is { } b)
                WindowPlacementStore.Save(data, new WindowPlacement(b.X, b.Y, b.Width, b.Height, window.IsFullScreen));
            return 0;
        }
        finally
        {
            stdio?.Dispose();
            db?.Dispose();
        }
    }

    private static string Who(CommandLine cl) => cl.Verb.Length == 0 ? "narrix" : "narrix " + cl.Verb;

    private static void Start(EngineLoop loop)
    {
        var start = ReaderEntry.StartReading ?? throw new InvalidOperationException("The reader's start is not wired into this build.");
        start(loop);
    }

    /// <summary>--library in place; otherwise the bundled samples, installed into the data folder.</summary>
    private static string LibraryFolder(CommandLine cl, string data)
    {
        if (cl.Get("--library") is { } given) return Path.GetFullPath(given);
        var installed = Path.Combine(data, "library");
        if (SampleInstaller.FindBundled() is { } bundled) SampleInstaller.Install(bundled, installed);
        else Log.Warning("The bundled sample library was not found beside the program.");
        Directory.CreateDirectory(installed);
        return installed;
    }
}
