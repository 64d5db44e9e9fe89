namespace Orvo.Engine.Timing;

/// <summary>
/// The loop's clocks for the current frame: game time (scaled, stops at time scale 0) and real time.
/// </summary>
public sealed class GameClock
{
    private readonly IClock real;
    private readonly double origin;
    private float timeScale = 1f;

    public GameClock(IClock real)
    {
        this.real = real;
        origin = real.Now;
    }

    /// <summary>0 freezes game-time work (focus loss); real-time work goes on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : 1f;
    }

    /// <summary>The fixed step of FixedUpdate, in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The largest game delta one frame may take, so a stall does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game seconds since start, as of the current frame.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Real seconds since start read now (not frozen per frame).</summary>
    public double RealtimeSinceStartup => real.Now - origin;

    internal void BeginFrame()
    {
        var now = RealtimeSinceStartup;
        var rawDelta = (float)Math.Max(0, now - UnscaledTime);
        if (FrameCount == 0) rawDelta = 0;
        UnscaledDeltaTime = rawDelta;
        UnscaledTime = now;
        DeltaTime = Math.Min(rawDelta, MaximumDeltaTime) * timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
