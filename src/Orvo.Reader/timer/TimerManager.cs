using Orvo.Core.Util;
using Orvo.Engine;

namespace Orvo.Timer;

/// <summary>Runs every active timer once per frame and returns finished ones to its pool.</summary>
public sealed class TimerManager : XSingleton<TimerManager>
{
    private const int MaxUpdatesPerPass = 100_000;

    // Ids of this manager's loop; a new loop starts again.
    private long allocId = 1;

    private readonly List<Timer> timers = new();
    private readonly SampleObjectPool<Timer> timerPool = new(5);

    // Bumped by CancelAllTimers, so an update pass it interrupts starts over on the new list.
    private int clearCount;

    /// <summary>A new timer id; ids are never reused on a loop.</summary>
    public static long GetId() => ++S.allocId;

    /// <summary>Timers running now (diagnostics).</summary>
    public int ActiveCount => timers.Count;

    public Timer GetTimer()
    {
        var timer = timerPool.Get();
        timers.Add(timer);
        return timer;
    }

    public (bool found, Timer? timer) TryGetTimer(long id)
    {
        for (var i = timers.Count - 1; i >= 0; i--)
            if (timers[i].Id == id) return (true, timers[i]);
        return (false, null);
    }

    /// <summary>Drops every timer at once; no callback runs.</summary>
    public void CancelAllTimers()
    {
        clearCount++;
        for (var i = timers.Count - 1; i >= 0; i--)
        {
            var timer = timers[i];
            timer.Cancel();
            timer.Reset();
            timers.RemoveAt(i);
            timerPool.Release(timer);
        }
    }

    public void PauseAllTimers()
    {
        foreach (var timer in timers) timer.Pause();
    }

    public void ResumeAllTimers()
    {
        foreach (var timer in timers) timer.Resume();
    }

    protected override void Update()
    {
        // Timers registered by a callback are appended and run in this same pass.
        var cleared = clearCount;
        var budget = MaxUpdatesPerPass;
        for (var i = 0; i < timers.Count; i++)
        {
            // Zero-length timers that keep registering one another would otherwise hold the frame for ever.
            if (--budget < 0)
            {
                Log.Error("TimerManager: timers kept registering timers within one frame; the rest run next frame.");
                break;
            }
            timers[i].Update();
            if (cleared != clearCount)
            {
                cleared = clearCount;
                i = -1;
            }
        }
        for (var i = timers.Count - 1; i >= 0; i--)
        {
            var timer = timers[i];
            if (!timer.IsDone) continue;
            timer.Reset();
            timers.RemoveAt(i);
            timerPool.Release(timer);
        }
    }
}
