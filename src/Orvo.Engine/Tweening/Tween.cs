namespace Orvo.Engine.Tweening;

/// <summary>
/// A running animation over time: a <see cref="Tweener{T}"/> driving one value, or a
/// <see cref="Sequence"/> of them. Tweens start by themselves on their loop's next tween phase;
/// configure them with the chainable settings right after creating them.
/// </summary>
/// <remarks>
/// Callbacks: OnStart when it first plays (after its delay), OnUpdate after every step,
/// OnStepComplete at the end of every loop, OnComplete when it reaches its end, OnAbort when it is
/// killed before completing, and OnKill last, whichever way it ended. A callback that throws is
/// logged and the tween goes on.
/// </remarks>
public abstract partial class Tween
{
    /// <summary>Most loop ends reported in one step; a tiny looping tween after a stall would flood otherwise.</summary>
    private protected const int MaxStepEventsPerRender = 16;

    /// <summary>
    /// Times closer than this count as equal. Timeline times are floats, so a callback placed at
    /// 0.6 s (0.60000002 as a float) would otherwise wait one frame more after six 0.1 s frames
    /// (0.60000001).
    /// </summary>
    private protected const double TimeEpsilon = 1e-5;

    internal Sequence? parent;
    internal long createdFrame;
    internal bool killed;
    internal bool paused;
    internal bool initialized;
    internal bool startFired;
    internal bool completeFired;
    internal bool broken;
    internal double delayElapsed;
    internal double position;
    internal int completedLoops;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onAbort, onKill;

    private protected Tween(TweenManager manager) => createdFrame = manager.FrameCount;

    /// <summary>The id given with SetId (a string or any object), for kill and complete by id.</summary>
    public object? Id { get; internal set; }

    /// <summary>What the tween animates, for kill and complete by target; a destroyed element or component ends it.</summary>
    public object? Target { get; internal set; }

    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>True when the tween runs on real time and goes on while the time scale is 0.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>When false a completed tween stays alive (paused at its end) so that it can be restarted.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>Length of all loops without the delay; infinite for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    /// <summary>Seconds played since the end of the delay, over all loops.</summary>
    public float Elapsed => (float)position;

    public int CompletedLoops => completedLoops;

    /// <summary>False once killed (or completed, unless AutoKill was turned off).</summary>
    public bool IsActive => !killed;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !killed && !paused && !completeFired && (parent?.IsPlaying ?? true);

    public bool IsComplete => completeFired;

    /// <summary>True for a tween that was added to a sequence; the sequence controls it from then on.</summary>
    public bool IsNested => parent is not null;

    // ---- controls -------------------------------------------------------------------------

    public void Pause()
    {
        if (Controllable("Pause")) paused = true;
    }

    public void Play()
    {
        if (Controllable("Play")) paused = false;
    }

    /// <summary>Back to the start (values included) and plays again, with its delay unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable("Restart")) return;
        Rewind();
        position = 0;
        completedLoops = 0;
        completeFired = false;
        startFired = false;
        delayElapsed = includeDelay ? 0 : Delay;
        paused = false;
    }

    /// <summary>Jumps to the end, firing what lies on the way and OnComplete; endless loops end at the end of the current loop.</summary>
    public void Complete()
    {
        if (!Controllable("Complete")) return;
        CompleteNow();
        if (AutoKill) KillInternal();
    }

    /// <summary>Stops the tween where it is, or at its end with <paramref name="complete"/>. Killing twice does nothing.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable("Kill")) return;
        if (complete) CompleteNow();
        KillInternal();
    }

    /// <summary>Waits until the tween completes or is killed: yield it from a routine, or await it.</summary>
    public TweenCompletion WaitForCompletion() => new(this);

    // ---- inner workings -------------------------------------------------------------------

    private bool Controllable(string what)
    {
        if (killed) return false;
        if (parent is null) return true;
        Log.Warning($"Tween {what} ignored: a tween inside a sequence is controlled by its sequence.");
        return false;
    }

    internal void CompleteNow()
    {
        if (completeFired) return;
        delayElapsed = Delay;
        var end = FullDuration;
        if (double.IsInfinity(end))
        {
            // Endless: stop at the end of the loop under way.
            var d = (double)Duration;
            end = d <= 0 ? position : Math.Max(d, Math.Ceiling(position / d) * d);
        }
        RenderAt(end, silent: false);
        if (!completeFired)
        {
            completeFired = true;
            Fire(onComplete, "OnComplete");
        }
    }

    internal void KillInternal()
    {
        if (killed) return;
        killed = true;
        KillChildren();
        if (!completeFired) Fire(onAbort, "OnAbort");
        Fire(onKill, "OnKill");
    }

    private protected virtual void KillChildren() { }

    /// <summary>A top-level step of the manager: counts down the delay, then plays on.</summary>
    internal void Step(double dt)
    {
        if (delayElapsed < Delay)
        {
            delayElapsed += dt;
            if (delayElapsed < Delay) return;
            dt = delayElapsed - Delay;
            delayElapsed = Delay;
        }
        else if (dt <= 0 && startFired) return;
        RenderAt(position + dt, silent: false);
    }

    /// <summary>Shows the tween at <paramref name="pos"/> seconds of content time (clamped to its length).</summary>
    internal void RenderAt(double pos, bool silent)
    {
        if (!initialized)
        {
            initialized = true;
            Initialize();
        }
        if (!startFired && !silent)
        {
            startFired = true;
            Fire(onStart, "OnStart");
        }
        var full = FullDuration;
        if (pos > full - TimeEpsilon) pos = full;
        if (!(pos > 0)) pos = 0;
        var previous = position;
        position = pos;
        Apply(previous, pos, silent);
        if (silent) return;
        Fire(onUpdate, "OnUpdate");
        if (!completeFired && pos >= full)
        {
            completeFired = true;
            Fire(onComplete, "OnComplete");
        }
    }

    /// <summary>Back to the start state without callbacks, as a restarting sequence does with its children.</summary>
    internal void Rewind()
    {
        if (!initialized) return;
        RenderAt(0, silent: true);
        completedLoops = 0;
        completeFired = false;
        OnRewound();
    }

    private protected virtual void OnRewound() { }

    /// <summary>Called once before the first render (start values are read here).</summary>
    private protected abstract void Initialize();

    /// <summary>Puts the animated values where they are at <paramref name="pos"/>.</summary>
    private protected abstract void Apply(double previous, double pos, bool silent);

    /// <summary>True when the target is a destroyed element or component (then the tween ends quietly).</summary>
    internal bool TargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        Element e => e.IsDestroyed,
        _ => false,
    };

    internal bool MatchesTarget(object target)
    {
        var t = Target;
        if (t is null) return false;
        if (ReferenceEquals(t, target)) return true;
        // An element stands for the components on it, its transform first of all.
        return target is Element e && t is Component c && ReferenceEquals(c.Element, e);
    }

    internal bool MatchesId(object id) => Id is not null && Id.Equals(id);

    private protected void Fire(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, $"Tween {what}"); }
    }

    internal void ApplyLoops(int loops, LoopType type)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
    }

    internal static float SafeSeconds(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
}
