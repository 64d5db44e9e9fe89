using System.Globalization;

namespace Orvo.Engine.Raylib;

/// <summary>
/// The window's frame times (the work of a frame: devices, engine frame, drawing; not the wait for
/// the next one) and draw calls (quads sent, glyphs included), over the last few thousand frames.
/// </summary>
public sealed class FrameStats
{
    private const int Capacity = 4096;
    private readonly double[] times = new double[Capacity];
    private readonly int[] calls = new int[Capacity];
    private readonly double[] scratch = new double[Capacity];
    private int next, count, nextCall, callCount;

    public long Frames { get; private set; }
    public long Drawn { get; private set; }

    public void Add(double milliseconds, int drawCalls, bool drawn)
    {
        Frames++;
        if (drawn) Drawn++;
        times[next] = milliseconds;
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
        if (!drawn) return;
        calls[nextCall] = drawCalls;
        nextCall = (nextCall + 1) % Capacity;
        callCount = Math.Min(callCount + 1, Capacity);
    }

    /// <summary>The frame-time percentile <paramref name="p"/> (0..100) in milliseconds; 0 before any frame.</summary>
    public double Percentile(double p)
    {
        Array.Copy(times, scratch, count);
        return SortedPercentile(count, p);
    }

    /// <summary>The draw-call percentile over the frames that were drawn.</summary>
    public double DrawCallPercentile(double p)
    {
        for (var i = 0; i < callCount; i++) scratch[i] = calls[i];
        return SortedPercentile(callCount, p);
    }

    private double SortedPercentile(int n, double p)
    {
        if (n == 0) return 0;
        Array.Sort(scratch, 0, n);
        var rank = (int)Math.Ceiling(p / 100.0 * n) - 1;
        return scratch[Math.Clamp(rank, 0, n - 1)];
    }

    /// <summary>One line: frames, how many were drawn, the frame-time percentiles and the draw calls.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"Frames: {Frames} ({Drawn} drawn); frame time p50 {Percentile(50):0.00} ms, p95 {Percentile(95):0.00} ms, p99 {Percentile(99):0.00} ms; draw calls per drawn frame p50 {DrawCallPercentile(50):0}, p99 {DrawCallPercentile(99):0}");
}
