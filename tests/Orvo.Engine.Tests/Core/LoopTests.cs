/*
 * Exercises the frame loop through a HeadlessHost that the test steps by hand on its own thread:
 * component lifecycle, fault handling, awaited waits, scaled and real time, cancelled calls, scene
 * loads and copying of element trees. The small components record what the loop calls on them, and
 * the assertions read those records between steps. A test creates its host before its first
 * element and sets up work before stepping, because waits and destruction take effect only as
 * frames run.
 */
using System.Collections;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Core;

public class LoopTests
{
    /// <summary>
    /// Records lifecycle calls in order but only counts Update, so the position of an entry in
    /// Calls does not depend on how many frames ran.
    /// </summary>
    private sealed class Counter : Component
    {
        public readonly List<string> Calls = new();
        public int Updates;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Updates++;
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        public void Ping() => Calls.Add("Ping");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_frame_end()
    {
        var host = new HeadlessHost();
        var e = new Element("a");
        var c = e.AddComponent<Counter>();
        // Both calls happen inside AddComponent, before any frame. Start waits for the first step,
        // where it comes ahead of that frame's Update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, c.Calls);
        host.Step();
        Assert.Equal("Start", c.Calls[2]);
        Assert.Equal(1, c.Updates);

        e.SetActive(false);
        Assert.Equal("OnDisable", c.Calls[^1]);
        host.Step();
        // The count stays at 1 because an inactive element gets no Update.
        Assert.Equal(1, c.Updates);
        e.SetActive(true);

        var sawAlive = false;
        // The probe reads the state in the Render phase of the very step whose post destroys the
        // element, so it tells destruction at the end of the frame from destruction on the spot.
        host.Loop.AddSystem(FramePhase.Render, "probe", () => sawAlive = !c.IsDestroyed);
        host.Loop.Scheduler.Post(() => Element.Destroy(e));
        host.Step();
        Assert.True(sawAlive);          // still alive while the frame draws
        Assert.True(c.IsDestroyed);     // gone at its end
        Assert.Equal("OnDestroy", c.Calls[^1]);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_next_frame_runs()
    {
        var host = new HeadlessHost();
        var logged = new List<LogEntry>();
        var testThread = Environment.CurrentManagedThreadId;
        // Log entries from other tests reach this subscriber too, so the thread id keeps only
        // those raised while this test steps its host.
        using var sub = Log.Subscribe(l => { if (l.Type == LogType.Exception && l.ThreadId == testThread) logged.Add(l); });
        new Element("bad").AddComponent<Thrower>();
        var ok = new Element("good").AddComponent<Counter>();
        host.Step(3);
        // The good component updates in all three frames although another component throws in each
        // of them.
        Assert.Equal(3, ok.Updates);
        Assert.True(logged.Count(l => l.Message.Contains("boom")) >= 3);
        Assert.Contains("Thrower", logged.First(l => l.Message.Contains("boom")).StackTrace);
    }

    [Fact]
    public async Task Awaited_waits_never_complete_in_their_frame_and_resume_on_the_loop_thread()
    {
        var host = new HeadlessHost();
        host.Step();
        var loopThread = Environment.CurrentManagedThreadId;
        var results = new List<(string Kind, long StartFrame, long EndFrame, int Thread)>();
        // Nothing awaits these runs, so a wait that never ends shows as a missing result instead
        // of hanging the test.
        async void Run(string kind, Func<FrameAwaitable> wait)
        {
            // Read before the wait begins. Even Seconds(0) and an already true condition must end
            // in a later frame, so EndFrame has to be strictly greater.
            var start = host.Loop.Time.FrameCount;
            await wait();
            results.Add((kind, start, host.Loop.Time.FrameCount, Environment.CurrentManagedThreadId));
        }
        host.Loop.Scheduler.Post(() =>
        {
            Run("seconds0", () => Wait.Seconds(0));
            Run("until", () => Wait.Until(() => true));
            Run("next", () => Wait.NextFrame());
            Run("fixed", () => Wait.FixedStep());
        });
        host.RunFor(0.2);
        Assert.Equal(4, results.Count);
        Assert.All(results, r => Assert.True(r.EndFrame > r.StartFrame, r.Kind));
        Assert.All(results, r => Assert.Equal(loopThread, r.Thread));

        // Work from another thread comes back to the loop.
        int? resumedOn = null;
        async void FromWorker()
        {
            await Task.Run(() => Thread.Sleep(1));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        host.Loop.Scheduler.Post(FromWorker);
        // The right-hand side is reached only while the worker is unfinished. It sleeps and
        // returns false, so each failed check gives the pool thread a real millisecond before the
        // loop steps on.
        Assert.True(host.RunUntil(() => resumedOn is not null || WaitBriefly(), 5));
        Assert.Equal(loopThread, resumedOn);
        await Task.CompletedTask;
    }

    private static bool WaitBriefly() { Thread.Sleep(1); return false; }

    [Fact]
    public void Time_scale_zero_freezes_game_time_work_but_not_real_time()
    {
        var host = new HeadlessHost();
        var owner = new Element("o").AddComponent<Counter>();
        var fired = new List<string>();
        IEnumerator GameRoutine() { yield return new WaitForSeconds(0.5f); fired.Add("routine"); }
        IEnumerator RealRoutine() { yield return new WaitForSecondsRealtime(0.5f); fired.Add("real"); }
        host.Step();
        owner.StartCoroutine(GameRoutine());
        owner.StartCoroutine(RealRoutine());
        owner.Invoke(nameof(Counter.Ping), 0.5f);
        // All three waits are registered at normal scale and then frozen. Two seconds pass, four
        // times their delay, yet only the real-time routine may finish.
        host.Loop.Time.TimeScale = 0;
        host.RunFor(2);
        Assert.Equal(new[] { "real" }, fired);
        Assert.True(owner.IsInvoking(nameof(Counter.Ping)));
        host.Loop.Time.TimeScale = 1;
        // Game time did not advance while frozen, so the full 0.5 s is still owed. Running 0.6 s
        // leaves a margin of some frames.
        host.RunFor(0.6);
        Assert.Contains("routine", fired);
        Assert.Contains("Ping", owner.Calls);
        Assert.False(owner.IsInvoking(nameof(Counter.Ping)));
    }

    [Fact]
    public void Delayed_calls_cancel_by_name()
    {
        var host = new HeadlessHost();
        var c = new Element("o").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Ping), 0.1f);
        // This call is made with a delegate, the one above with a name. Cancelling by name must
        // remove both, since the delegate's method is also called Ping.
        c.Invoke(c.Ping, 0.2f);
        c.CancelInvoke(nameof(Counter.Ping));
        Assert.False(c.IsInvoking());
        host.RunFor(1);
        Assert.DoesNotContain("Ping", c.Calls);
    }

    [Fact]
    public void Persistent_elements_survive_a_scene_load()
    {
        var host = new HeadlessHost();
        host.Loop.Scenes.Register("Next", s => new Element("fresh"));
        var keep = new Element("keep");
        keep.DontDestroyOnLoad();
        var drop = new Element("drop");
        // The load takes effect in the next step, which replaces the scene and destroys what was
        // not marked persistent. The operation reports done one step after that.
        var op = host.Loop.Scenes.LoadSceneAsync("Next");
        host.Step();
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal("Next", host.Loop.Scenes.ActiveScene.Name);
        Assert.NotNull(host.Loop.Scenes.ActiveScene.Find("fresh"));
        Assert.False(op.IsDone); // completes on a later frame
        host.Step();
        Assert.True(op.Succeeded);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_inner_references()
    {
        _ = new HeadlessHost();
        var root = new Element("Root");
        var child = new Element("Dialogue", root);
        var content = new Element("Content", child);
        var link = root.AddComponent<Link>();
        link.Target = content;
        // The root's own transform lies inside the copied tree, so this reference has to be
        // remapped just like Target.
        link.Outside = root.Transform;
        var copy = Element.Instantiate(root);
        var copied = copy.GetComponent<Link>()!;
        // Same compares identity: the copied field must hold the copy's own Content, not an equal
        // element or the source's one.
        Assert.Same(copy.Find("Dialogue/Content"), copied.Target);
        Assert.Same(copy.Transform, copied.Outside);
        Assert.NotSame(content, copied.Target);
    }

    private sealed class Link : Component
    {
        public Element? Target;
        public RectTransform? Outside;
    }
}
