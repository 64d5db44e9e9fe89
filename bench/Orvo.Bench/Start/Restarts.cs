using System.Diagnostics;
using System.Globalization;
using Orvo.App.Hosting;
using Orvo.Engine;
using Orvo.Narrix;

namespace Orvo.Bench.Start;

/// <summary>
/// A chapter started again and again in one process, as the window does when a reader leaves a
/// chapter and opens one: each time a new headless session, up to the first node open, then closed.
/// Prints one line of figures for bench/run: the first start, the median later start (the warm
/// start), the floor's work done in the same process after warming (the reference), and the
/// managed heap and resident set after the first and after the last load, each after a full
/// collection.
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
            var watch = Stopwatch.StartNew();
            var options = new PlayOptions
            {
                Library = library, DataDir = data, BookId = "moon_cafe", ChapterId = "ch1",
                MaxSeconds = 5, FromStart = true, KeepTraffic = false,
            };
            using (var session = new HeadlessSession(options))
            {
                if (!session.Start()) { Console.Error.WriteLine("restarts: the chapter did not start"); return 1; }
                if (!session.Host.RunUntil(() => NarrixManager.Current is not null, 5))
                {
                    Console.Error.WriteLine("restarts: no first node within 5 virtual seconds");
                    return 1;
                }
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            if (i == 0) (heapFirst, rssFirst) = Settled();
        }
        var (heapLast, rssLast) = Settled();
        var floor = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            var watch = Stopwatch.StartNew();
            StartFloor.Work(floorArgs);
            floor.Add(watch.Elapsed.TotalMilliseconds);
        }
        var warm = times.Skip(1).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"restarts first_ms={times[0]:0.0} warm_ms={warm[warm.Count / 2]:0.0} floor_ms={floor.Order().ElementAt(floor.Count / 2):0.0} heap_first={heapFirst} heap_last={heapLast} rss_first={rssFirst} rss_last={rssLast} loads={count}"));
        return 0;
    }

    private static (long Heap, long Rss) Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(true), Process.GetCurrentProcess().WorkingSet64);
    }
}
