using System.Diagnostics;
using System.Globalization;
using Orvo.App.Hosting;
using Orvo.Engine;
using Orvo.Narrix;

namespace Orvo.Bench.Start;

/// <summary>
/// A chapter started again and again in one process, as the window does when a reader restarts a
/// chapter, or leaves it and opens it again: each time a new headless session, up to the first node
/// open, then closed.
/// Prints one line of figures for bench/run: the first start, the median later start (the warm
/// start), the floor's work done in the same process after warming (the reference), and the
/// managed heap and resident set after the first and after the last load, each after a full
/// collection; then the median start of another chapter than the one read just before.
/// </summary>
public static class Restarts
{
    public static int Run(string[] args)
    {
        if (args.Length < 4) { Console.Error.WriteLine("usage: restarts LIBRARY DATA-DIR COUNT PACKAGE [PASSWORD]"); return 2; }
        Log.ConsoleEnabled = false;
        var (library, data, count) = (args[0], args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        var floorArgs = args[3..];
        var times = new List<double>();
        long heapFirst = 0, rssFirst = 0;
        for (var i = 0; i < count; i++)
        {
            if (StartOnce(library, data, "ch1") is not { } ms) return 1;
            times.Add(ms);
            if (i == 0) (heapFirst, rssFirst) = Settled();
        }
        var (heapLast, rssLast) = Settled();
        // A start of another chapter than the one read before (ch3 and ch1 in turn): nothing of the
        // last reading's package is of use to it.
        var others = new List<double>();
        for (var i = 0; i < Math.Max(2, count / 5); i++)
        {
            if (StartOnce(library, data, i % 2 == 0 ? "ch3" : "ch1") is not { } ms) return 1;
            others.Add(ms);
        }
        var floor = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            var watch = Stopwatch.StartNew();
            StartFloor.Work(floorArgs);
            floor.Add(watch.Elapsed.TotalMilliseconds);
        }
        var warm = times.Skip(1).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"restarts first_ms={times[0]:0.0} warm_ms={warm[warm.Count / 2]:0.0} floor_ms={floor.Order().ElementAt(floor.Count / 2):0.0} heap_first={heapFirst} heap_last={heapLast} rss_first={rssFirst} rss_last={rssLast} loads={count} other_chapter_ms={others.Order().ElementAt(others.Count / 2):0.0}"));
        return 0;
    }

    // One start up to the first node, then closed; its time, or none (with a line) when it did not start.
    private static double? StartOnce(string library, string data, string chapter)
    {
        var watch = Stopwatch.StartNew();
        var options = new PlayOptions
        {
            Library = library, DataDir = data, BookId = "moon_cafe", ChapterId = chapter,
            MaxSeconds = 5, FromStart = true, KeepTraffic = false,
        };
        using var session = new HeadlessSession(options);
        if (!session.Start()) { Console.Error.WriteLine("restarts: the chapter did not start"); return null; }
        if (!session.Host.RunUntil(() => NarrixManager.Current is not null, 5))
        {
            Console.Error.WriteLine("restarts: no first node within 5 virtual seconds");
            return null;
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static (long Heap, long Rss) Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(true), Process.GetCurrentProcess().WorkingSet64);
    }
}
