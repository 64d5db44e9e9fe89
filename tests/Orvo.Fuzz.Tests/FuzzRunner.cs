using System.Diagnostics;
using Orvo.Engine;

namespace Orvo.Fuzz.Tests;

/// <summary>
/// Runs cases one after another on a thread of its own, each from a seed of its own, until a number
/// of cases or a time is reached. A case fails when anything escapes it, when it logs an exception
/// (the loop, the scheduler, routines, callbacks and the pool's task faults all end in one), when a
/// task's exception goes unobserved, when it writes outside its data and chapter folders or changes
/// its own input files, or when it runs longer than the real-time guard (a hang: the run stops there).
/// </summary>
internal sealed class FuzzRunner
{
    public sealed record Failure(string Target, int Seed, string What, int Index = 0)
    {
        /// <summary>As NARRIX_FUZZ_REPLAY takes it, then what happened.</summary>
        public override string ToString() => $"{Target}:{Seed}:{Index}: {What}";
    }

    public sealed class Report
    {
        public int Cases;
        public int Readings;
        public double Seconds;
        public int Exceptions;
        public int Hangs;
        public int WritesOutside;
        public long PeakWorkingSet;
        public long ManagedAfter;
        public readonly Dictionary<string, int> ByTarget = new();
        /// <summary>The case that took longest in real time, for a look at what made it slow.</summary>
        public (string Case, double Seconds, string Ending) Slowest;
        /// <summary>Cases over <see cref="SlowSeconds"/> real seconds (not failures: bounded, but worth a look).</summary>
        public readonly List<string> Slow = [];
        public readonly List<Failure> Failures = [];

        public override string ToString() =>
            $"{Cases} cases ({string.Join(", ", ByTarget.Select(kv => kv.Key + " " + kv.Value))}; {Readings} headless readings) in {Seconds:0} s: " +
            $"{Exceptions} exceptions, {Hangs} hangs, {WritesOutside} writes outside, peak working set {PeakWorkingSet >> 20} MB, managed heap at the end {ManagedAfter >> 20} MB; " +
            $"slowest case {Slowest.Case}: {Slowest.Seconds:0.0} s ({Slowest.Ending})";
    }

    /// <summary>Real seconds one case may take before it counts as a hang (readings are bounded in virtual time well below it).</summary>
    public double CaseGuardSeconds { get; init; } = 180;

    /// <summary>The working set no case may push the process past.</summary>
    public long MemoryBound { get; init; } = 3L << 30;

    public Action<string>? Progress { get; init; }
    public const double SlowSeconds = 6;

    /// <summary>A file every log line of every case is appended to (NARRIX_FUZZ_TRACE), for a case replayed alone.</summary>
    public static string? Trace { get; } = Environment.GetEnvironmentVariable("NARRIX_FUZZ_TRACE");
    public int ProgressEvery { get; init; } = 100;

    /// <summary>The targets the run goes round (all of them unless narrowed).</summary>
    public (string Name, Action<FuzzCase> Run)[] Targets { get; init; } = Orvo.Fuzz.Tests.Targets.All;

    private static int unobserved;
    private static string? lastUnobserved;

    static FuzzRunner()
    {
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Interlocked.Increment(ref unobserved);
            lastUnobserved = e.Exception.ToString();
        };
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // The process ends after this; the seed of the case under way is the one thing worth keeping.
            try { File.WriteAllText(Path.Combine(Jail.Root, "..", "narrix-fuzz-crash.txt"), current + "\n" + e.ExceptionObject); } catch (IOException) { }
            Console.Error.WriteLine("fuzz: the process is ending on an unhandled exception in case " + current + ": " + e.ExceptionObject);
        };
    }

    private static volatile string? current;

    /// <summary>Runs cases <c>first, first+1, …</c> until <paramref name="cases"/> ran or <paramref name="seconds"/> passed.</summary>
    public Report Run(int runSeed, int cases, double seconds, int first = 0, (string Target, int Seed, int Index)? only = null)
    {
        var report = new Report();
        var stop = Stopwatch.StartNew();
        var watched = new[] { Jail.Home, Jail.Temp, Jail.Sentinel, Path.Combine(Jail.Root, "cwd"), Path.Combine(Jail.Root, "run") };
        var samples = Corpus.SamplesFolder;
        var program = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        _ = Corpus.Shared;
        _ = Recordings.Shared;
        var outsideBefore = watched.ToDictionary(w => w, w => Jail.Snapshot(w));
        var samplesBefore = Jail.Snapshot(samples);
        var programBefore = Jail.Snapshot(program);

        Exception? workerFault = null;
        long started = long.MaxValue;
        var done = 0;
        var worker = new Thread(() =>
        {
            try
            {
                for (var i = only?.Index ?? first; ; i++)
                {
                    if (only is null && (i - first >= cases || stop.Elapsed.TotalSeconds >= seconds)) break;
                    if (only is not null && i > only.Value.Index) break;
                    var (name, run) = only is { } o ? (o.Target, Orvo.Fuzz.Tests.Targets.Find(o.Target)) : Targets[i % Targets.Length];
                    var seed = only?.Seed ?? CaseSeed(runSeed, i);
                    Interlocked.Exchange(ref started, Stopwatch.GetTimestamp());
                    current = name + " seed " + seed;
                    var caseWatch = Stopwatch.StartNew();
                    var failure = RunCase(name, seed, i, run, watched, outsideBefore, out var readings, out var ending);
                    Interlocked.Exchange(ref started, long.MaxValue);
                    lock (report)
                    {
                        report.Cases++;
                        report.Readings += readings;
                        if (caseWatch.Elapsed.TotalSeconds > SlowSeconds) report.Slow.Add($"{name}:{seed}:{i} {caseWatch.Elapsed.TotalSeconds:0} s: {ending}");
                        if (caseWatch.Elapsed.TotalSeconds > report.Slowest.Seconds) report.Slowest = (name + ":" + seed + ":" + i, caseWatch.Elapsed.TotalSeconds, ending);
                        report.ByTarget[name] = report.ByTarget.GetValueOrDefault(name) + 1;
                        if (failure is not null)
                        {
                            report.Failures.Add(failure);
                            Progress?.Invoke("failure: " + failure);
                            if (failure.What.StartsWith("wrote", StringComparison.Ordinal)) report.WritesOutside++;
                            else report.Exceptions++;
                        }
                        report.PeakWorkingSet = Math.Max(report.PeakWorkingSet, Environment.WorkingSet);
                    }
                    if (Environment.WorkingSet > MemoryBound)
                    {
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                        if (Environment.WorkingSet > MemoryBound)
                        {
                            lock (report) report.Failures.Add(new Failure(name, seed, $"memory: the working set is {Environment.WorkingSet >> 20} MB after the case", i));
                            break;
                        }
                    }
                    if ((i - first) % ProgressEvery == ProgressEvery - 1) Progress?.Invoke($"{i - first + 1} cases, {stop.Elapsed.TotalSeconds:0} s, {report.Failures.Count} failures, {Environment.WorkingSet >> 20} MB working set, {GC.GetTotalMemory(false) >> 20} MB managed, {GC.GetGCMemoryInfo().FragmentedBytes >> 20} MB of it free, {GC.GetGCMemoryInfo().PromotedBytes >> 20} MB promoted");
                }
            }
            catch (Exception ex) { workerFault = ex; }
            finally { Volatile.Write(ref done, 1); }
        }, 64 << 20)
        { IsBackground = true, Name = "fuzz cases" };
        worker.Start();
        while (Volatile.Read(ref done) == 0)
        {
            Thread.Sleep(50);
            var since = Interlocked.Read(ref started);
            if (since != long.MaxValue && Stopwatch.GetElapsedTime(since).TotalSeconds > CaseGuardSeconds)
            {
                report.Hangs++;
                report.Failures.Add(new Failure(current ?? "?", 0, $"hang: no end after {CaseGuardSeconds} real seconds"));
                break;
            }
        }
        if (workerFault is not null) report.Failures.Add(new Failure("harness", 0, workerFault.ToString()));
        Jail.ClearWork();

        foreach (var (path, before) in outsideBefore)
            foreach (var change in Jail.Changes(before, Jail.Snapshot(path)))
            {
                report.WritesOutside++;
                report.Failures.Add(new Failure("run", runSeed, "wrote outside (seen at the end): " + change));
            }
        foreach (var change in Jail.Changes(samplesBefore, Jail.Snapshot(samples)).Concat(Jail.Changes(programBefore, Jail.Snapshot(program))))
        {
            report.WritesOutside++;
            report.Failures.Add(new Failure("run", runSeed, "wrote outside into the samples or the program's folder: " + change));
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        report.ManagedAfter = GC.GetTotalMemory(true);
        report.Seconds = stop.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>The seed of case <paramref name="index"/> of a run (a fixed mix: the same on every machine and in every process).</summary>
    public static int CaseSeed(int runSeed, int index)
    {
        var z = ((ulong)(uint)runSeed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    private static Failure? RunCase(string target, int seed, int index, Action<FuzzCase> run, string[] watched,
        Dictionary<string, Dictionary<string, (long, DateTime)>> outsideBefore, out int readings, out string ending)
    {
        Jail.ClearWork();
        var c = new FuzzCase(target, seed, index);
        var faults = new List<string>();
        var unobservedBefore = Volatile.Read(ref unobserved);
        using (Log.Subscribe(e =>
        {
            if (e.Type == LogType.Exception) lock (faults) faults.Add(e.Message + "\n" + e.StackTrace);
            if (Trace is { } trace) lock (trace) File.AppendAllText(trace, $"[{e.Type}] {e.Message}\n");
        }))
        {
            try { run(c); }
            catch (FuzzFinding f) { lock (faults) faults.Add("finding: " + f.Message); }
            catch (Exception ex) { lock (faults) faults.Add("thrown: " + ex); }
            // A task faulted and dropped during the case shows when it is collected.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        readings = c.Readings;
        ending = c.Ending;
        if (Volatile.Read(ref unobserved) != unobservedBefore) faults.Add("unobserved task exception: " + lastUnobserved);
        if (faults.Count > 0) return new Failure(target, seed, faults[0] + (faults.Count > 1 ? $" (and {faults.Count - 1} more)" : "") + " — ended: " + c.Ending, index);

        // Writes: inside the case folder only the inputs (unchanged) and what lies below a writable folder.
        foreach (var file in Directory.Exists(Jail.Work) ? Directory.EnumerateFiles(Jail.Work, "*", SearchOption.AllDirectories) : [])
        {
            if (c.Writable.Any(w => file.StartsWith(w + Path.DirectorySeparatorChar, StringComparison.Ordinal))) continue;
            if (c.WritablePrefixes.Any(p => file.StartsWith(p, StringComparison.Ordinal) && !file[p.Length..].Contains(Path.DirectorySeparatorChar))) continue;
            if (c.Inputs.TryGetValue(file, out var bytes))
            {
                if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return new Failure(target, seed, "wrote into its own input " + file, index);
                continue;
            }
            if (Path.GetFileName(file) == ".sources.json") continue;
            return new Failure(target, seed, "wrote outside its data and chapter folders: " + file, index);
        }
        foreach (var w in watched)
        {
            var now = Jail.Snapshot(w);
            var changes = Jail.Changes(outsideBefore[w], now);
            if (changes.Count == 0) continue;
            outsideBefore[w] = now;
            return new Failure(target, seed, "wrote outside the jail's data folders: " + string.Join("; ", changes.Take(5)), index);
        }
        return null;
    }
}
