using Orvo.Engine;

namespace Orvo.Timer;

/// <summary>
/// A count-down timer run by <see cref="TimerManager"/> once per frame, on game time (which stops
/// with the time scale) or real time. Callers keep the id; any value not above 0 means no timer.
/// A negative duration never completes: it only announces its whole seconds.
/// Under another Orvo namespace the namespace Orvo.Timer hides this class by its simple name:
/// put <c>using Timer = Orvo.Timer.Timer;</c> after the file's namespace line.
/// </summary>
public sealed class Timer
{
    private Action? onComplete;
    private Action<float>? onUpdate;
    private Action<float>? onPreSecond;
    private Action<int>? onCountDown;
    private double startTime;
    private double lastUpdateTime;
    private float elapsedSecond;
    private float? timeElapsedBeforeCancel;
    private float? timeElapsedBeforePause;
    private object? autoDestroyOwner;
    private bool hasAutoDestroyOwner;
    private EngineLoop? loop;

    // Bumped by Reset: an update that is still running notices its object was recycled under it.
    private int generation;

    public Timer() => Reset();

    public long Id { get; private set; }
    public float Duration { get; private set; }
    public bool IsLoop { get; private set; }
    public bool IsCompleted { get; private set; }
    public bool UseRealTime { get; private set; }

    public bool IsPaused => timeElapsedBeforePause.HasValue;
    public bool IsCanceled => timeElapsedBeforeCancel.HasValue;
    public bool IsOwnerDestroyed => hasAutoDestroyOwner && autoDestroyOwner switch
    {
        null => true,
        Component c => c.IsDestroyed,
        Element e => e.IsDestroyed,
        _ => false,
    };
    public bool IsDone => IsCompleted || IsCanceled || IsOwnerDestroyed;

    // ---- registration ---------------------------------------------------------------------

    /// <summary>Starts a timer and returns its id (the first id of the process is 2).</summary>
    public static long Register(float duration, Action? onComplete, Action<float>? onUpdate = null,
        Action<float>? onPreSecond = null, Action<int>? onCountDown = null, bool isLoop = false,
        bool useRealTime = false, object? autoDestroyOwner = null)
    {
        if (float.IsNaN(duration))
        {
            Log.Warning("Timer.Register: a duration of NaN seconds, taken as 0.");
            duration = 0;
        }
        var manager = TimerManager.S;
        LoopGuard.Check(manager.Loop, "Timer.Register");
        var timer = manager.GetTimer();
        timer.Reset();
        timer.Id = TimerManager.GetId();
        timer.Duration = duration;
        timer.onComplete = onComplete;
        timer.onUpdate = onUpdate;
        timer.onPreSecond = onPreSecond;
        timer.onCountDown = onCountDown;
        timer.autoDestroyOwner = autoDestroyOwner;
        timer.hasAutoDestroyOwner = autoDestroyOwner is not null;
        timer.IsLoop = isLoop;
        timer.UseRealTime = useRealTime;
        timer.loop = manager.Loop;
        timer.startTime = timer.lastUpdateTime = timer.Now;
        timer.elapsedSecond = 0;
        return timer.Id;
    }

    /// <summary>Counts down whole seconds: <paramref name="onCountDown"/> gets the seconds left, first the full duration, last 0.</summary>
    public static long CountDown(float duration, Action? onComplete, Action<int>? onCountDown) =>
        Register(duration, onComplete, null, null, onCountDown, false, false, null);

    /// <summary>Cancels the active timer of that id; an id that is not active does nothing.</summary>
    public static void Cancel(long id)
    {
        var (found, timer) = TimerManager.S.TryGetTimer(id);
        if (found) timer!.Cancel();
    }

    public static void CancelAllRegisteredTimers() => TimerManager.S.CancelAllTimers();

    // ---- one timer ------------------------------------------------------------------------

    public void Cancel()
    {
        if (IsDone) return;
        timeElapsedBeforeCancel = GetTimeElapsed();
        timeElapsedBeforePause = null;
    }

    public void Pause()
    {
        if (IsPaused || IsDone) return;
        timeElapsedBeforePause = GetTimeElapsed();
    }

    /// <summary>Goes on from where it was paused; the time spent paused is added to the duration.</summary>
    public void Resume()
    {
        if (!IsPaused || IsDone) return;
        timeElapsedBeforePause = null;
    }

    public float GetTimeElapsed() => TimeElapsed(Now);

    public void Reset()
    {
        Duration = 0;
        IsLoop = UseRealTime = IsCompleted = false;
        onComplete = null;
        onUpdate = null;
        onPreSecond = null;
        onCountDown = null;
        autoDestroyOwner = null;
        hasAutoDestroyOwner = false;
        Id = -1;
        startTime = lastUpdateTime = 0;
        elapsedSecond = 0;
        timeElapsedBeforeCancel = null;
        timeElapsedBeforePause = null;
        loop = null;
        generation++;
    }

    private double Now
    {
        get
        {
            var l = loop ?? EngineLoop.TryCurrent;
            if (l is null) return 0;
            return UseRealTime ? l.Time.RealtimeSinceStartup : l.Time.Time;
        }
    }

    private float TimeElapsed(double now)
    {
        if (Duration >= 0 && (IsCompleted || now > startTime + Duration)) return Duration;
        if (timeElapsedBeforeCancel.HasValue) return timeElapsedBeforeCancel.Value;
        if (timeElapsedBeforePause.HasValue) return timeElapsedBeforePause.Value;
        return (float)(now - startTime);
    }

    /// <summary>Done, or reset and reused, by a callback of this very update.</summary>
    private bool Interrupted(int gen) => gen != generation || IsDone;

    internal void Update()
    {
        if (IsDone) return;
        var now = Now;
        if (IsPaused)
        {
            startTime += now - lastUpdateTime;
            lastUpdateTime = now;
            return;
        }
        lastUpdateTime = now;
        var gen = generation;

        if (onUpdate is not null)
        {
            onUpdate(TimeElapsed(now));
            if (Interrupted(gen)) return;
        }

        if (TimeElapsed(now) >= elapsedSecond)
        {
            // The mark is passed before the callbacks run, so a callback that throws is not called again for it.
            var mark = elapsedSecond;
            elapsedSecond += 1;
            if (onPreSecond is not null)
            {
                onPreSecond(mark);
                if (Interrupted(gen)) return;
            }
            if (Duration < 0) return;
            if (onCountDown is not null)
            {
                onCountDown(Math.Max(0, (int)(Duration - mark)));
                if (Interrupted(gen)) return;
            }
        }

        if (Duration < 0 || now < startTime + Duration) return;
        // Settled before the callback: a callback that throws must not complete the timer again every frame.
        if (IsLoop)
        {
            startTime = now;
            elapsedSecond = 0;
        }
        else IsCompleted = true;
        onComplete?.Invoke();
    }
}
