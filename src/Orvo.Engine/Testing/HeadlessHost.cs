using Orvo.Engine.Timing;

namespace Orvo.Engine.Testing;

/// <summary>
/// Drives a loop on a virtual clock: step frames with a fixed delta, run for virtual seconds or until
/// a condition holds. Nothing here sleeps on the wall clock.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameDelta = 1.0 / 60.0)
    {
        FrameDelta = frameDelta;
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
        Loop.TargetFrameRate = (int)Math.Round(1.0 / frameDelta);
    }

    public EngineLoop Loop { get; }
    public ManualClock Clock { get; }
    public double FrameDelta { get; set; }

    /// <summary>Virtual seconds since the host started.</summary>
    public double Now => Clock.Now;

    /// <summary>Runs one frame after advancing the clock by one delta (the first frame runs at time 0).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Loop.Time.FrameCount > 0) Clock.Advance(FrameDelta);
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Now + seconds - 1e-9;
        if (Loop.Time.FrameCount == 0) Step();
        while (Clock.Now < end) Step();
    }

    /// <summary>Runs frames until the condition holds; false when the virtual time-out passed first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 30)
    {
        var end = Clock.Now + timeoutSeconds;
        if (Loop.Time.FrameCount == 0) Step();
        while (!condition())
        {
            if (Clock.Now >= end) return false;
            Step();
        }
        return true;
    }
}
