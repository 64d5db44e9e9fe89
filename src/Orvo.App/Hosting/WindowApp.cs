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
using Orvo.Engine.Input;
using Orvo.Narrix;
using Orvo.Narrix.Util;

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
        if (cl.Get("--data-dir") is { } dataDir) AppPaths.SetDataDirectory(dataDir);
        var data = AppPaths.DataDirectory;
        using var fileLog = new FileLogSink(Path.Combine(AppPaths.LogsDirectory, "narrix.log"));
        Log.Info($"Narrix starting; data folder {data}.");
        if (cl.Get("--font") is { } font)
        {
            FontLibrary.OverridePath = Path.GetFullPath(font);
            FontLibrary.Reset();
        }
        double? exitAfter = null;
        if (cl.Get("--exit-after") is { } ea)
        {
            if (!double.TryParse(ea, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || s <= 0)
            {
                Console.Error.WriteLine($"narrix: --exit-after wants a number of seconds, not '{ea}'.");
                return 2;
            }
            exitAfter = s;
        }
        var size = cl.GetSize("--window");
        if (cl.Get("--window") is { } w && size is null)
        {
            Console.Error.WriteLine($"narrix: --window wants WIDTHxHEIGHT, not '{w}'.");
            return 2;
        }

        // Standard output carries the remote host's lines: nothing else may be written there.
        if (cl.Has("--host-stdio")) RaylibWindow.QuietNativeLog = true;
        var loop = new EngineLoop { TargetFrameRate = 90 };
        ReaderSetup.Install(data);
        RaylibAudioBackend.Install(loop);
        using var window = new RaylibWindow(loop, new WindowOptions { Width = size?.W, Height = size?.H });
        if (!window.Open()) return 1;
        window.ScreenshotFolder = Path.Combine(data, "screenshots");
        window.DrawListSource = () => UISystem.Of(loop).DrawList;

        StdioHostLink? stdio = null;
        Orvo.Host.State.HostDatabase? db = null;
        try
        {
            if (cl.Has("--host-stdio"))
            {
                stdio = new StdioHostLink((DesktopAdapter)APIManager.S.Adapter, Console.In, Console.Out);
                Start(loop);
            }
            else
            {
                var libraryDir = LibraryFolder(cl, data);
                db = HostStateOpener.Open(data, AppPaths.TempDirectory, null, out var notice);
                var library = BookLibrary.Load(libraryDir);
                var screens = new HostScreens(loop, library, db, notice is null ? [] : [notice]);
                var endpoint = new HostEndpoint(library, db, screens.Prompts, new PackageReader(), new HostOptions
                {
                    Debug = cl.Has("--debug"),
                    ReaderLogPath = Path.Combine(AppPaths.LogsDirectory, "reader.log"),
                });
                screens.Attach(endpoint);
                screens.StartReading = Start;
                // Escape is the reader's home button: leave the chapter, back to the library.
                EventSystem.Of(loop).BackRequested += () => { if (screens.IsReading) NarrixManager.ExitReader(); };
                new DesktopHostLink(endpoint).Attach((DesktopAdapter)APIManager.S.Adapter);
                if (cl.Verb == "read")
                {
                    // Straight into the chapter; leaving the reader closes the window.
                    var book = cl.Get("--book");
                    if (string.IsNullOrEmpty(book) || library.Book(book) is null)
                    {
                        Console.Error.WriteLine($"narrix read: no book '{book}' in the library.");
                        return 1;
                    }
                    endpoint.Event += e => { if (e.Kind == HostEventKind.ReaderExited) loop.QuitRequested = true; };
                    endpoint.ResumeAt = cl.Get("--at");
                    screens.Open(book, cl.Get("--chapter"), cl.Has("--from-start"));
                }
            }
            window.Run(new RunOptions { ExitAfterSeconds = exitAfter, ScreenshotPath = cl.Get("--screenshot") });
            return 0;
        }
        finally
        {
            stdio?.Dispose();
            db?.Dispose();
        }
    }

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
