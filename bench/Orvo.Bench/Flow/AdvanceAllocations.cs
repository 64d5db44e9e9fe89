namespace Orvo.Bench.Flow;

/// <summary>"allocs": which types a run of node advances allocates, sampled by the runtime every 100 KB.</summary>
public static class AdvanceAllocations
{
    public static int Run(string[] args)
    {
        var bench = new AdvanceBench();
        bench.Setup();
        if (args.Contains("ratio")) return Ratio(bench, args);
        // "quiet": no sampling, for a profiler to watch the advances alone.
        var quiet = args.Contains("quiet");
        using var sampler = quiet ? null : new AllocationSampler();
        for (var i = 0; i < 2000; i++) bench.AdvanceOneNode();
        if (sampler is not null) sampler.On = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var n = args.Length > 0 && int.TryParse(args[0], out var given) && given > 0 ? given : 50_000;
        for (var i = 0; i < n; i++) bench.AdvanceOneNode();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (sampler is not null) sampler.On = false;
        Console.WriteLine($"{bytes / n} B per advance ({clock.Elapsed.TotalMicroseconds / n:0.00} μs each{(quiet ? "" : " with the sampler on")})");
        // The advance must still talk to the host: no requests would make a flattering figure.
        var sent = (Orvo.Bridge.APIManager.S.Adapter as AdvanceBench.DroppingAdapter)?.Sent ?? -1;
        Console.WriteLine($"{sent / (n + 2000)} request characters per advance sent to the host");
        bench.Cleanup();
        if (sampler is null) return 0;
        lock (sampler.Types)
            foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(25))
                Console.WriteLine($"{count,6} x100KB  {type}");
        return 0;
    }

    // "ratio [ROUNDS]": blocks of advances and of empty dispatches taken in turn, so a busy machine
    // slows both alike, timed by this thread's CPU time (time spent waiting for a core is left out);
    // the median of the rounds' ratios, with the 10th and 90th percentiles. The dispatch, run in the
    // same process after the advances, measures slower than alone (BenchmarkDotNet gives each method
    // a process of its own); read the advance's time, or divide by the dispatch bench's.
    private static int Ratio(AdvanceBench bench, string[] args)
    {
        const int Block = 1000;
        var rounds = args.Select(a => int.TryParse(a, out var r) ? r : 0).FirstOrDefault(r => r > 0);
        if (rounds == 0) rounds = 300;
        for (var i = 0; i < 200_000; i++) bench.AdvanceOneNode();
        for (var i = 0; i < 200_000; i++) bench.DispatchToEmptyHandlers();
        var advance = new double[rounds];
        var dispatch = new double[rounds];
        var ratio = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var t = ThreadNanoseconds();
            for (var i = 0; i < Block; i++) bench.DispatchToEmptyHandlers();
            dispatch[r] = (ThreadNanoseconds() - t) / (double)Block;
            t = ThreadNanoseconds();
            for (var i = 0; i < Block; i++) bench.AdvanceOneNode();
            advance[r] = (ThreadNanoseconds() - t) / (double)Block;
            ratio[r] = advance[r] / dispatch[r];
        }
        static string Spread(double[] v, string f)
        {
            var s = v.Order().ToArray();
            return $"{s[s.Length / 2].ToString(f)} ({s[s.Length / 10].ToString(f)}-{s[s.Length * 9 / 10].ToString(f)})";
        }
        Console.WriteLine($"advance {Spread(advance, "0")} ns, empty dispatch {Spread(dispatch, "0.0")} ns, ratio {Spread(ratio, "0.0")}x over {rounds} rounds of {Block} (this thread's CPU time)");
        bench.Cleanup();
        return 0;
    }

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // CLOCK_THREAD_CPUTIME_ID
    private static long ThreadNanoseconds() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
}
