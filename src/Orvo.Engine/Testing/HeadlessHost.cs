using System.Globalization;
using System.Text;
using Orvo.Engine.Timing;

namespace Orvo.Engine.Testing;

/// <summary>
/// Drives a loop on a virtual clock: step frames with a fixed delta, run for virtual seconds or until
/// a condition holds. Nothing here sleeps on the wall clock but a wait for other threads past a time-out.
/// </summary>
public sealed class HeadlessHost
{
    private double frameDelta;

    public HeadlessHost(double frameDelta = 1.0 / 60.0)
    {
        FrameDelta = frameDelta;
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
        Loop.TargetFrameRate = (int)Math.Round(1.0 / frameDelta);
    }

    public EngineLoop Loop { get; }
    public ManualClock Clock { get; }

    /// <summary>Virtual seconds per frame; must be positive (a zero delta would never reach a time).</summary>
    public double FrameDelta
    {
        get => frameDelta;
        set
        {
            if (!double.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The frame delta must be a positive number of seconds.");
            frameDelta = value;
        }
    }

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

    /// <summary>
    /// Real seconds <see cref="RunUntil(Func{bool}, double)"/> goes on past its virtual time-out, with the
    /// clock held, for work on other threads (a file read, a template load) whose result the loop has
    /// not received yet: the virtual clock runs thousands of frames in a few real milliseconds, and a
    /// busy machine must not turn a slow read into a failed wait.
    /// </summary>
    public double RealGraceSeconds { get; set; } = 10;

    /// <summary>Runs frames until the condition holds; false when the virtual time-out (and the real grace) passed first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 30) => RunUntil(condition, out _, timeoutSeconds);

    /// <summary>As <see cref="RunUntil(Func{bool}, double)"/>, telling how many virtual seconds it ran.</summary>
    public bool RunUntil(Func<bool> condition, out double elapsedSeconds, double timeoutSeconds = 30)
    {
        var start = Clock.Now;
        var end = start + timeoutSeconds;
        if (Loop.Time.FrameCount == 0) Step();
        var met = true;
        System.Diagnostics.Stopwatch? grace = null;
        while (!condition())
        {
            if (Clock.Now >= end)
            {
                // Past the virtual time-out: frames without advancing the clock, so what other threads
                // hand to the loop still arrives, until the real grace is over. What arrives may start
                // timed waits of its own (an entry animation after a slow template load), which a held
                // clock never ends: then the clock runs again for another time-out.
                grace ??= System.Diagnostics.Stopwatch.StartNew();
                if (grace.Elapsed.TotalSeconds >= RealGraceSeconds) { met = false; break; }
                Thread.Sleep(1);
                var handed = Loop.Scheduler.PostsRun;
                Loop.RunFrame();
                if (Loop.Scheduler.PostsRun != handed) end = Clock.Now + timeoutSeconds;
                continue;
            }
            Step();
        }
        elapsedSeconds = Clock.Now - start;
        return met;
    }

    /// <summary>
    /// Runs frames with <paramref name="driver"/> called inside each, as the frame's last end-of-frame
    /// work, until it returns true; false when the virtual time-out passed first. A driver that acts
    /// (taps, advances the story) does so on the loop thread with the loop's context installed, as
    /// input would, so whatever it starts resumes on the loop. What it throws is thrown from here.
    /// </summary>
    public bool Drive(Func<bool> driver, double timeoutSeconds = double.PositiveInfinity)
    {
        var done = false;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? fault = null;
        const string name = "headless driver";
        Loop.AddSystem(FramePhase.EndOfFrame, name, () =>
        {
            if (done) return;
            try { done = driver(); }
            catch (Exception ex) { fault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); done = true; }
        }, int.MaxValue);
        try
        {
            var end = Clock.Now + timeoutSeconds;
            while (!done && Clock.Now < end) Step();
        }
        finally { Loop.RemoveSystem(FramePhase.EndOfFrame, name); }
        fault?.Throw();
        return done;
    }

    /// <summary>
    /// Destroys every element of the active and persistent scenes, so each component's end runs: what
    /// a component gave to something that outlives the host (a process-wide log subscription, a timer)
    /// is handed back, and nothing of this host stays reachable once its owner lets it go.
    /// </summary>
    public void DestroyScenes()
    {
        foreach (var scene in new[] { Loop.Scenes.ActiveScene, Loop.Scenes.PersistentScene })
            foreach (var root in scene.Roots.ToList()) Element.DestroyImmediate(root);
    }

    /// <summary>
    /// The element trees of the active and persistent scenes, one element a line: name, whether it is
    /// active (or inactive, by itself or through a parent), its world rectangle and its components.
    /// For reading when a test fails.
    /// </summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var scene in new[] { Loop.Scenes.ActiveScene, Loop.Scenes.PersistentScene })
        {
            sb.Append("scene ").Append(scene.Name).Append(scene.IsPersistent ? " (persistent)" : "").Append('\n');
            foreach (var root in scene.Roots) Describe(sb, root, 1);
        }
        return sb.ToString();
    }

    private static void Describe(StringBuilder sb, Element e, int depth)
    {
        var r = e.Transform.WorldRect;
        sb.Append(' ', depth * 2).Append(e.Name)
          .Append(e.ActiveSelf ? e.ActiveInHierarchy ? " [active]" : " [inactive in parent]" : " [inactive]")
          .Append(string.Create(CultureInfo.InvariantCulture, $" x:{r.X:0.##} y:{r.Y:0.##} w:{r.Width:0.##} h:{r.Height:0.##}"));
        var first = true;
        foreach (var c in e.Components)
        {
            if (c is RectTransform) continue;
            sb.Append(first ? " {" : ", ").Append(c.GetType().Name);
            if (!c.Enabled) sb.Append(" (disabled)");
            first = false;
        }
        if (!first) sb.Append('}');
        sb.Append('\n');
        foreach (var child in e.Children) Describe(sb, child, depth + 1);
    }
}
