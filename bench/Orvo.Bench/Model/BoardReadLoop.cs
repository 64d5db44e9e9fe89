/*
 * Runs the two board benchmarks in a plain loop and prints their costs side by side. Run warms
 * both up, then hands each to Measure, which times every call and takes the differences of the
 * collector's counters around the whole loop. The optional sampler is on only during the board
 * reads, so its table leaves out the parse.
 */
using System.Diagnostics;

namespace Orvo.Bench.Model;

/// <summary>"boards [READS] [types] [read]": reads the 5000-node chapter again and again (200 times), for a profiler; prints time, allocation and collections per read beside the parse floor; "types" samples what the reads allocate.</summary>
public static class BoardReadLoop
{
    public static int Run(string[] args)
    {
        var bench = new BoardReadBench();
        bench.Setup();
        // The count must come first: "boards types" fails the parse and keeps 200.
        var n = args.Length > 0 && int.TryParse(args[0], out var given) && given > 0 ? given : 200;
        // Warm-up, so first-call compilation and one-time setup stay out of the figures.
        for (var i = 0; i < 20; i++) { bench.ReadStoryBoard(); bench.ParseJsonDocument(); }
        using var sampler = args.Contains("types") ? new AllocationSampler(markLarge: true) : null;
        if (sampler is not null) sampler.On = true;
        var read = Measure(n, () => bench.ReadStoryBoard());
        if (sampler is not null) sampler.On = false;
        // "read": the reads alone, for a profiler.
        var parse = args.Contains("read") ? "not measured" : Measure(n, () => bench.ParseJsonDocument());
        Console.WriteLine($"read  {read}");
        Console.WriteLine($"parse {parse}");
        if (sampler is null) return 0;
        // A sample stands for about 100 KB, so 300 samples over 200 reads print as 150 KB per
        // read.
        lock (sampler.Types)
            foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(25))
                Console.WriteLine($"{count * 100.0 / n,8:0} KB per read  {type}");
        return 0;
    }

    private static string Measure(int n, Func<int> once)
    {
        // Garbage left by the warm-up or the previous measurement is collected first, so it is not
        // charged to this one.
        GC.Collect();
        // Allocated before the byte counter is read, so the array is not counted.
        var times = new double[n];
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        // A collection of an older generation also counts for the younger ones, so g0 includes g1
        // and g2.
        var (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var pause = GC.GetTotalPauseDuration();
        for (var i = 0; i < n; i++)
        {
            var t = Stopwatch.GetTimestamp();
            once();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Taken before the sort and the formatting below, which may allocate too.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Percentiles are plain indexes into the sorted times: with n = 200, p10 is times[20] and
        // the median times[100].
        Array.Sort(times);
        return $"p10 {times[n / 10]:0.000} ms, median {times[n / 2]:0.000} ms, {bytes / n} B per read, " +
               $"GC per 100 reads {(GC.CollectionCount(0) - g0) * 100.0 / n:0}/{(GC.CollectionCount(1) - g1) * 100.0 / n:0}/{(GC.CollectionCount(2) - g2) * 100.0 / n:0}, " +
               $"pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds / n:0.000} ms per read, " +
               $"heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MB, resident {Environment.WorkingSet >> 20} MB";
    }
}
