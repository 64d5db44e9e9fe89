using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Raylib;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.Util;

namespace Orvo.App.Commands;

/// <summary>`narrix read`: the window, straight into a chapter; leaving the reader closes the window.</summary>
public static class ReadCommand
{
    public static int Run(CommandLine cl, TextWriter error)
    {
        var book = cl.Get("--book");
        if (string.IsNullOrEmpty(book)) { error.WriteLine("narrix read: --book ID is required."); return 1; }
        if (!RaylibWindow.IsDisplayAvailable) { error.WriteLine("narrix read: no display to open a window on."); return 1; }
        var dataDir = cl.Get("--data-dir") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "narrix");
        Directory.CreateDirectory(dataDir);
        var library = cl.Get("--library");
        if (library is null)
        {
            var samples = PlayCommand.FindSamples();
            if (samples is null) { error.WriteLine("narrix read: no --library given and no bundled samples found."); return 1; }
            library = Path.Combine(dataDir, "library");
            PlayCommand.PackSamples(samples, library);
        }

        var loop = new EngineLoop();
        var ui = UISystem.Install(loop);
        ReaderSetup.Install(dataDir);
        using var db = HostDatabase.Open(Path.Combine(dataDir, "host.db"));
        var endpoint = new HostEndpoint(BookLibrary.Load(library), db, new PolicyPrompts(true, false), new PackageTextReader(),
            new HostOptions { Debug = cl.Has("--debug") });
        if (!endpoint.Select(book, cl.Get("--chapter"), cl.Has("--from-start")))
        {
            error.WriteLine("narrix read: no such book or chapter in the library.");
            return 1;
        }
        new DesktopHostLink(endpoint).Attach((DesktopAdapter)APIManager.S.Adapter);
        endpoint.Event += e => { if (e.Kind == HostEventKind.ReaderExited) loop.QuitRequested = true; };
        SceneLoader.RegisterScenes(loop.Scenes);
        SceneLoader.LoadLaunch();

        var size = cl.GetSize("--window");
        using var window = new RaylibWindow(loop, new WindowOptions { Width = size?.W, Height = size?.H });
        if (!window.Open()) { error.WriteLine("narrix read: the window could not be opened."); return 1; }
        window.DrawListSource = () => ui.DrawList;
        double? exitAfter = double.TryParse(cl.Get("--exit-after"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0 ? seconds : null;
        window.Run(new RunOptions { ExitAfterSeconds = exitAfter, ScreenshotPath = cl.Get("--screenshot") });
        return 0;
    }
}
