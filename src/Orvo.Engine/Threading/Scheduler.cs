using System.Collections.Concurrent;
using Orvo.Engine.Timing;

namespace Orvo.Engine;

/// <summary>
/// The loop's scheduled work: posts from any thread, delayed calls by name, routines and awaited
/// waits. Everything it runs, it runs on the loop thread, and a wait registered in a frame never
/// resumes in that same frame (except end-of-frame waits, which resume at that frame's end).
/// Its lists belong to the loop thread: a wait, routine or delayed call made on another thread is
/// handed over through <see cref="Post"/> and takes effect at the loop's next scheduled phase.
/// </summary>
public sealed class Scheduler
{
    private readonly Func<bool> isLoopThread;
    private readonly GameClock clock;
    private readonly ConcurrentQueue<Action> posts = new();
    private List<Waiter> frameWaiters = new();
    private List<Waiter> spareFrame = new();
    private List<Waiter> endOfFrameWaiters = new();
    private List<Waiter> spareEnd = new();
    private List<Waiter> fixedWaiters = new();
    private List<Waiter> spareFixed = new();
    private readonly List<DelayedCall> delayed = new();
    private readonly List<DelayedCall> delayedSnapshot = new();

    public Scheduler(Func<bool> isLoopThread, GameClock clock)
    {
        this.isLoopThread = isLoopThread;
        this.clock = clock;
    }

    public bool IsLoopThread => isLoopThread();

    /// <summary>Number of pending waits of every kind (diagnostics and tests).</summary>
    public int PendingCount
    {
        get
        {
            RequireLoopThread(nameof(PendingCount));
            return frameWaiters.Count + endOfFrameWaiters.Count + fixedWaiters.Count + delayed.Count + posts.Count;
        }
    }

    /// <summary>
    /// Real seconds until scheduled work is due: 0 when something waits for the very next frame (a
    /// post, a next-frame or end-of-frame wait, a condition, a fixed step), infinity when nothing
    /// waits. Timed waits and delayed calls are counted in game seconds as if real (a slowed clock only
    /// makes this early). Lets a window whose picture stands still sleep exactly until then.
    /// </summary>
    public double SecondsUntilDue()
    {
        RequireLoopThread(nameof(SecondsUntilDue));
        if (!posts.IsEmpty || endOfFrameWaiters.Count > 0 || fixedWaiters.Count > 0) return 0;
        var due = double.PositiveInfinity;
        foreach (var w in frameWaiters)
        {
            switch (w.Kind)
            {
                case WaitKind.GameSeconds: due = Math.Min(due, w.Due - clock.Time); break;
                case WaitKind.RealSeconds: due = Math.Min(due, w.Due - clock.RealtimeSinceStartup); break;
                default: return 0;
            }
        }
        foreach (var d in delayed)
            if (!d.Cancelled) due = Math.Min(due, d.Due - clock.Time);
        return Math.Max(0, due);
    }

    /// <summary>Whether work was posted from any thread and waits for the loop.</summary>
    public bool HasPosts => !posts.IsEmpty;

    /// <summary>Queues work for the loop's next scheduled phase; safe from any thread.</summary>
    public void Post(Action action)
    {
        posts.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Called after each <see cref="Post"/>, on the posting thread: lets a loop asleep between frames wake for it.</summary>
    public Action? Posted { get; set; }

    // ---- routines -------------------------------------------------------------------------

    public Routine StartRoutine(System.Collections.IEnumerator body, Component? owner = null)
    {
        var r = new Routine(body, owner);
        if (IsLoopThread) Step(r);
        else Post(() => Step(r));
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    private void Step(Routine r)
    {
        if (r.IsDone) return;
        if (r.Owner is { } o && (o.IsDestroyed || !o.Element.ActiveInHierarchy)) { r.Stop(); return; }
        var y = r.Advance(out var finished);
        if (finished) return;
        Register(y, () => Step(r), r.Owner, r);
    }

    // ---- waits ----------------------------------------------------------------------------

    /// <summary>Registers a resume for whatever a routine or an await waits on.</summary>
    internal void Register(object? wait, Action resume, Component? owner, Routine? routine = null)
    {
        if (!IsLoopThread)
        {
            Post(() => Register(wait, resume, owner, routine));
            return;
        }
        var w = new Waiter { Resume = resume, Owner = owner, Routine = routine, Frame = clock.FrameCount };
        switch (wait)
        {
            case WaitForSeconds s:
                w.Kind = WaitKind.GameSeconds; w.Due = clock.Time + s.Seconds; frameWaiters.Add(w); break;
            case WaitForSecondsRealtime s:
                w.Kind = WaitKind.RealSeconds; w.Due = clock.RealtimeSinceStartup + s.Seconds; frameWaiters.Add(w); break;
            case WaitForEndOfFrame:
                w.Kind = WaitKind.EndOfFrame; endOfFrameWaiters.Add(w); break;
            case WaitForFixedUpdate:
                w.Kind = WaitKind.Fixed; fixedWaiters.Add(w); break;
            case CustomYieldInstruction c:
                w.Kind = WaitKind.Predicate; w.Predicate = () => !c.KeepWaiting; frameWaiters.Add(w); break;
            case AsyncOperation op:
                w.Kind = WaitKind.Predicate; w.Predicate = () => op.IsDone; frameWaiters.Add(w); break;
            case Routine other:
                w.Kind = WaitKind.Predicate; w.Predicate = () => other.IsDone; frameWaiters.Add(w); break;
            case Task t:
                w.Kind = WaitKind.Predicate; w.Predicate = () => t.IsCompleted; frameWaiters.Add(w); break;
            case Func<bool> p:
                w.Kind = WaitKind.Predicate; w.Predicate = p; frameWaiters.Add(w); break;
            default:
                w.Kind = WaitKind.NextFrame; frameWaiters.Add(w); break;
        }
    }

    // ---- delayed calls --------------------------------------------------------------------

    public void Invoke(Component owner, string name, Action action, float delay, float repeatRate = 0)
    {
        if (!IsLoopThread)
        {
            Post(() => Invoke(owner, name, action, delay, repeatRate));
            return;
        }
        delayed.Add(new DelayedCall
        {
            Owner = owner, Name = name, Action = action, Due = clock.Time + Math.Max(0, delay),
            Repeat = repeatRate, Frame = clock.FrameCount,
        });
    }

    public void CancelInvoke(Component owner, string? name)
    {
        if (!IsLoopThread)
        {
            Post(() => CancelInvoke(owner, name));
            return;
        }
        foreach (var d in delayed)
            if (ReferenceEquals(d.Owner, owner) && (name is null || d.Name == name)) d.Cancelled = true;
        delayed.RemoveAll(d => d.Cancelled);
    }

    public bool IsInvoking(Component owner, string? name)
    {
        RequireLoopThread(nameof(IsInvoking));
        foreach (var d in delayed)
            if (!d.Cancelled && ReferenceEquals(d.Owner, owner) && (name is null || d.Name == name)) return true;
        return false;
    }

    /// <summary>Drops everything owned by a destroyed component.</summary>
    internal void ForgetOwner(Component owner)
    {
        CancelInvoke(owner, null);
    }

    // ---- phases ---------------------------------------------------------------------------

    /// <summary>Posts, delayed calls, then frame waits that are satisfied.</summary>
    /// <summary>Posted work run so far (the headless host tells by it that other threads handed something over).</summary>
    internal long PostsRun { get; private set; }

    internal void RunScheduled()
    {
        var n = posts.Count;
        while (n-- > 0 && posts.TryDequeue(out var a))
        {
            PostsRun++;
            Safe(a, "posted work");
        }

        if (delayed.Count > 0)
        {
            delayedSnapshot.Clear();
            delayedSnapshot.AddRange(delayed);
            foreach (var d in delayedSnapshot)
            {
                if (d.Cancelled || d.Frame >= clock.FrameCount || clock.Time < d.Due) continue;
                if (d.Owner.IsDestroyed) { d.Cancelled = true; continue; }
                if (d.Repeat > 0) d.Due += d.Repeat; else d.Cancelled = true;
                // The context text is built only on failure: a call that fires every frame must not allocate.
                try { d.Action(); }
                catch (Exception ex) { Log.Exception(ex, $"delayed call {d.Name}"); }
            }
            delayed.RemoveAll(d => d.Cancelled || d.Owner.IsDestroyed);
            delayedSnapshot.Clear();
        }

        RunList(ref frameWaiters, ref spareFrame, requireLaterFrame: true);
    }

    internal void RunFixed() => RunList(ref fixedWaiters, ref spareFixed, requireLaterFrame: false);

    internal void RunEndOfFrame() => RunList(ref endOfFrameWaiters, ref spareEnd, requireLaterFrame: false);

    private void RunList(ref List<Waiter> list, ref List<Waiter> spare, bool requireLaterFrame)
    {
        if (list.Count == 0) return;
        // Swap so that waits registered while resuming land in the fresh list, for a later pass.
        var current = list;
        list = spare;
        spare = current;
        foreach (var w in current)
        {
            if (w.Owner is { IsDestroyed: true } || w.Routine is { IsDone: true }) continue;
            if (!Ready(w, requireLaterFrame)) { list.Add(w); continue; }
            Safe(w.Resume, "resumed wait");
        }
        current.Clear();
    }

    private bool Ready(Waiter w, bool requireLaterFrame)
    {
        if (requireLaterFrame && w.Frame >= clock.FrameCount) return false;
        switch (w.Kind)
        {
            case WaitKind.GameSeconds: return clock.Time >= w.Due;
            case WaitKind.RealSeconds: return clock.RealtimeSinceStartup >= w.Due;
            case WaitKind.Predicate:
                try { return w.Predicate!(); }
                catch (Exception ex) { Log.Exception(ex, "wait predicate"); return true; }
            default: return true;
        }
    }

    /// <summary>
    /// A question about the lists has no answer off the loop thread (a wait for the loop could
    /// deadlock it): debug builds throw, release builds log it and answer from a racy read.
    /// </summary>
    private void RequireLoopThread(string what)
    {
        if (IsLoopThread) return;
#if DEBUG
        throw new InvalidOperationException($"Scheduler.{what} was called off the loop thread.");
#else
        Log.Error($"Scheduler.{what} was called off the loop thread; the answer may be stale.");
#endif
    }

    private static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    private enum WaitKind { NextFrame, GameSeconds, RealSeconds, Predicate, EndOfFrame, Fixed }

    private sealed class Waiter
    {
        public WaitKind Kind;
        public long Frame;
        public double Due;
        public Func<bool>? Predicate;
        public Action Resume = null!;
        public Component? Owner;
        public Routine? Routine;
    }

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public float Repeat;
        public long Frame;
        public bool Cancelled;
    }
}
