using Orvo.Engine.Input;
using Orvo.Engine.Timing;
using Orvo.Engine.Tweening;

namespace Orvo.Engine;

/// <summary>
/// One main thread's frame loop. Per frame: input → fixed steps → Update → scheduled work
/// (posts, delayed calls, routines, awaits, scene loads) → tweens → LateUpdate → layout →
/// render → end-of-frame work (end-of-frame waits, destruction). Nothing thrown by a component
/// or callback escapes a frame: it is logged at the exception level and the frame goes on.
/// </summary>
public sealed class EngineLoop
{
    [ThreadStatic] private static EngineLoop? current;

    private readonly int threadId;
    private readonly PhaseList updates = new();
    private readonly PhaseList lateUpdates = new();
    private readonly PhaseList fixedUpdates = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<object> destroyQueue = new();
    private readonly SortedDictionary<FramePhase, List<(int Order, string Name, Action Run)>> systems = new();
    private readonly LoopSynchronizationContext syncContext;
    private double fixedAccumulator;

    public EngineLoop(IClock? clock = null)
    {
        UnobservedFaults.Install();
        threadId = Environment.CurrentManagedThreadId;
        Clock = clock ?? new StopwatchClock();
        Time = new GameClock(Clock);
        Scheduler = new Scheduler(() => Environment.CurrentManagedThreadId == threadId, Time);
        syncContext = new LoopSynchronizationContext(Scheduler);
        Scenes = new SceneManager(this);
        Tweens = new TweenManager(this);
        MakeCurrent();
    }

    /// <summary>The loop of the calling thread; throws when the thread has none.</summary>
    public static EngineLoop Current => current ?? throw new InvalidOperationException("No engine loop runs on this thread.");

    public static EngineLoop? TryCurrent => current;

    public IClock Clock { get; }
    public GameClock Time { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }
    public ScreenInfo Screen { get; } = new();

    /// <summary>Raw device input; the event system turns it into events on elements.</summary>
    public InputQueue Input { get; } = new();
    public SynchronizationContext SynchronizationContext => syncContext;

    /// <summary>Frames per second the window backend aims at; -1 runs unthrottled.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Most fixed steps one frame may run (the rest of a stall is dropped).</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Whether the application has the focus (the window backend reports changes).</summary>
    public bool HasFocus { get; private set; } = true;

    public event Action<bool>? FocusChanged;

    /// <summary>Set by the window backend when the user asked to close; the app decides what to do.</summary>
    public bool QuitRequested { get; set; }

    public bool InFrame { get; private set; }

    /// <summary>
    /// Makes this the thread's loop. On the loop thread its synchronization context is installed too,
    /// for the loop's whole life, so an await begun between frames also resumes on the loop.
    /// </summary>
    public void MakeCurrent()
    {
        current = this;
        if (Environment.CurrentManagedThreadId == threadId) SynchronizationContext.SetSynchronizationContext(syncContext);
    }

    /// <summary>Adds engine-level work to a phase (input polling, layout, drawing). Lower order runs first.</summary>
    public void AddSystem(FramePhase phase, string name, Action run, int order = 0)
    {
        if (!systems.TryGetValue(phase, out var list)) systems[phase] = list = new();
        list.Add((order, name, run));
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(FramePhase phase, string name)
    {
        if (systems.TryGetValue(phase, out var list)) list.RemoveAll(s => s.Name == name);
    }

    public void ReportFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        try { FocusChanged?.Invoke(focus); }
        catch (Exception ex) { Log.Exception(ex, "FocusChanged"); }
    }

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void RunFrame()
    {
        if (InFrame) throw new InvalidOperationException("RunFrame re-entered.");
        var previousContext = SynchronizationContext.Current;
        var previousLoop = current;
        current = this;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        InFrame = true;
        try
        {
            Time.BeginFrame();
            Input.BeginFrame();
            RunSystems(FramePhase.Input);
            RunFixedSteps();
            RunStarts();
            Iterate(updates, static c => c.Update(), "Update");
            RunSystems(FramePhase.Update);
            Scheduler.RunScheduled();
            Scenes.RunPending();
            RunSystems(FramePhase.Scheduled);
            Tweens.Update();
            RunSystems(FramePhase.Tweens);
            Iterate(lateUpdates, static c => c.LateUpdate(), "LateUpdate");
            RunSystems(FramePhase.LateUpdate);
            RunSystems(FramePhase.Layout);
            RunSystems(FramePhase.Render);
            Scheduler.RunEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            FlushDestroyQueue();
        }
        finally
        {
            InFrame = false;
            current = previousLoop ?? this;
            // Between frames the thread's loop keeps its context installed, whatever replaced it meanwhile.
            SynchronizationContext.SetSynchronizationContext(ReferenceEquals(current, this) ? syncContext : previousContext);
        }
    }

    private void RunFixedSteps()
    {
        var step = Math.Max(1e-4, Time.FixedDeltaTime);
        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (fixedAccumulator + 1e-9 >= step)
        {
            if (steps++ >= MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            fixedAccumulator -= step;
            Time.FixedTime += step;
            Time.InFixedStep = true;
            try
            {
                Iterate(fixedUpdates, static c => c.FixedUpdate(), "FixedUpdate");
                Scheduler.RunFixed();
            }
            finally { Time.InFixedStep = false; }
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        startBatch.Clear();
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBatch)
        {
            if (c.started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) { continue; }
            c.started = true;
            SafeCall(c.Start, c, "Start");
        }
        startBatch.Clear();
    }

    private void RunSystems(FramePhase phase)
    {
        if (!systems.TryGetValue(phase, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Run(); }
            catch (Exception ex) { Log.Exception(ex, $"{phase} system {list[i].Name}"); }
        }
    }

    private void Iterate(PhaseList list, Action<Component> call, string what)
    {
        var items = list.Snapshot();
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c.enabledRegistered || c.IsDestroyed) continue;
            if (!c.started) { c.started = true; SafeCall(c.Start, c, "Start"); if (!c.enabledRegistered) continue; }
            try { call(c); }
            catch (Exception ex) { Log.Exception(ex, $"{c} {what}"); }
        }
    }

    internal void SafeCall(Action a, Component c, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"{c} {what}"); }
    }

    internal void RegisterEnabled(Component c)
    {
        var info = LifecycleInfo.Of(c.GetType());
        if (info.HasUpdate) updates.Add(c);
        if (info.HasLateUpdate) lateUpdates.Add(c);
        if (info.HasFixedUpdate) fixedUpdates.Add(c);
        if (!c.started && info.HasStart) pendingStart.Add(c);
        else if (!info.HasStart) c.started = true;
    }

    internal void UnregisterEnabled(Component c)
    {
        var info = LifecycleInfo.Of(c.GetType());
        if (info.HasUpdate) updates.Remove(c);
        if (info.HasLateUpdate) lateUpdates.Remove(c);
        if (info.HasFixedUpdate) fixedUpdates.Remove(c);
    }

    /// <summary>Bumped when activation or destruction changed anything (drawing and hit-test caches).</summary>
    public int HierarchyVersion { get; private set; }

    internal void NotifyHierarchyChanged() => HierarchyVersion++;

    internal void QueueDestroy(object target)
    {
        destroyQueue.Add(target);
        if (!InFrame) FlushDestroyQueue();
    }

    private void FlushDestroyQueue()
    {
        // Destroying may queue more (OnDestroy destroying others): run until quiet.
        var guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 16)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var t in batch)
            {
                switch (t)
                {
                    case Element e: e.DestroyNow(); break;
                    case Component c when !c.IsDestroyed: c.Element.DestroyComponentNow(c); break;
                }
            }
        }
    }

    /// <summary>A component list that tolerates changes while it is being walked.</summary>
    private sealed class PhaseList
    {
        private readonly List<Component> items = new();
        private List<Component> snapshot = new();
        private bool changed;

        public void Add(Component c) { items.Add(c); changed = true; }
        public void Remove(Component c) { if (items.Remove(c)) changed = true; }

        public List<Component> Snapshot()
        {
            if (changed)
            {
                snapshot = new List<Component>(items);
                changed = false;
            }
            return snapshot;
        }
    }
}
