using System.Diagnostics;

namespace Orvo.Engine.Timing;

/// <summary>A source of real time in seconds. Injected so every timed thing runs the same headless.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The wall clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to: the headless host's virtual time.</summary>
public sealed class ManualClock : IClock
{
    private double now;
    public double Now => Volatile.Read(ref now);
    public void Advance(double seconds) { if (seconds > 0) now += seconds; }
    public void Set(double seconds) => now = seconds;
}
