using Orvo.App.Commands;
using Orvo.Engine;
using Orvo.Engine.Platform;

namespace Orvo.App.Authoring;

/// <summary>`narrix explore PACKAGE-OR-FOLDER`: every branch of a chapter read headless; a report, and a story map on request.</summary>
public static class ExploreCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        var budget = 200;
        if (cl.Get("--budget") is { } b && (!int.TryParse(b, out budget) || budget < 1))
        {
            error.WriteLine("narrix explore: --budget takes a whole number of readings, 1 or more; see `narrix explore --help`.");
            return 2;
        }
        var map = cl.Get("--map");
        if (map is not null && !(map.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || map.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
        {
            error.WriteLine("narrix explore: --map takes a file name ending in .svg or .png; see `narrix explore --help`.");
            return 2;
        }
        var work = cl.Get("--data-dir") ?? AppPaths.TempDirectory;
        Directory.CreateDirectory(work);
        ExploreReport? report;
        // The readings log what a reader's log would hold; an author wants the report, so only errors pass.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        string why;
        try { report = ChapterExplorer.Explore(new ExploreOptions { Path = cl.Positional[0], Password = cl.Get("--password"), WorkDir = work, Budget = budget }, out why); }
        finally { Log.ConsoleEnabled = console; }
        if (report is null)
        {
            error.WriteLine("narrix explore: " + why);
            return 1;
        }
        output.Write(cl.Has("--json") ? report.ToJson() + "\n" : report.ToText());
        if (map is not null)
        {
            StoryMap.Write(report, map);
            if (!cl.Has("--json")) output.WriteLine("Map: " + map);
        }
        return report.HasFindings ? 1 : 0;
    }
}
