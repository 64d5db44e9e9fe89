using System.Diagnostics;
using System.Globalization;

namespace Orvo.Engine.Platform;

/// <summary>
/// Where a start spends its time: with NARRIX_START_TRACE set, each point passed writes
/// "start: T ms (+D) jit N methods M ms WHAT" to standard error, T counted from the first point (or,
/// when the variable holds the launch time in nanoseconds since 1970, as `date +%s%N` prints it,
/// from the launch), D since the point before, N and M the methods compiled so far and the time it
/// took. Unset, a pass is one test of a flag. A developer's switch, like NARRIX_HOLD_AT.
/// </summary>
public static class StartTrace
{
    public const string Variable = "NARRIX_START_TRACE";

    private static readonly bool on = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };
    private static readonly Lock gate = new();
    private static readonly HashSet<string> once = new(StringComparer.Ordinal);
    private static double originMs = double.NaN;
    private static double lastMs;

    public static bool On => on;

    /// <summary>Writes the point <paramref name="what"/> when the trace is on.</summary>
    public static void Mark(string what)
    {
        if (!on) return;
        Write(what, onlyOnce: false);
    }

    /// <summary>Writes the point only the first time it is passed (the first node, the first frame).</summary>
    public static void MarkOnce(string what)
    {
        if (!on) return;
        Write(what, onlyOnce: true);
    }

    private static void Write(string what, bool onlyOnce)
    {
        var nowMs = DateTime.UtcNow.Ticks / (double)TimeSpan.TicksPerMillisecond;
        lock (gate)
        {
            if (onlyOnce && !once.Add(what)) return;
            if (double.IsNaN(originMs))
            {
                originMs = nowMs;
                var launch = Environment.GetEnvironmentVariable(Variable);
                if (long.TryParse(launch, NumberStyles.None, CultureInfo.InvariantCulture, out var ns) && ns > 1_000_000_000_000_000_000)
                    originMs = (ns / 1_000_000.0) + DateTime.UnixEpoch.Ticks / (double)TimeSpan.TicksPerMillisecond;
                lastMs = originMs;
            }
            var line = string.Create(CultureInfo.InvariantCulture,
                $"start: {nowMs - originMs,7:0.0} ms (+{nowMs - lastMs,5:0.0}) jit {System.Runtime.JitInfo.GetCompiledMethodCount(),4} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,5:0.0} ms  [{Environment.CurrentManagedThreadId,2}] {what}");
            lastMs = nowMs;
            try { Console.Error.WriteLine(line); }
            catch (IOException) { }
        }
    }

    /// <summary>The time spent in <paramref name="what"/>, written as a point at its end.</summary>
    public static Span Measure(string what) => new(what, on ? Stopwatch.GetTimestamp() : 0);

    public readonly struct Span(string what, long started) : IDisposable
    {
        public void Dispose()
        {
            if (!on) return;
            Write(string.Create(CultureInfo.InvariantCulture, $"{what} took {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms"), onlyOnce: false);
        }
    }
}
