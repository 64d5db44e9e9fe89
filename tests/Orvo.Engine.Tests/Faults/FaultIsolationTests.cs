/*
 * Provokes an exception at each place where the loop runs user code and checks that it is logged
 * and that later frames still run. An element's name picks the site where Faulty throws, and a
 * unique suffix lets the subscriber find that fault in the shared log. Ticker, on another element,
 * shows whether frames go on. The last test covers a task that nobody awaits, whose fault appears
 * only through garbage collection.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Faults;

/// <summary>Whatever user code throws, wherever the loop runs it, is logged and the loop goes on.</summary>
[Collection(ExceptionLoggingCollection.Name)]
public class FaultIsolationTests
{
    /// <summary>Throws from the lifecycle step or callback its element is named after.</summary>
    private sealed class Faulty : Component
    {
        /// <summary>
        /// Shared by all the sites, so the tests can look for this one method name in the logged
        /// stack.
        /// </summary>
        public static void Throw(string site) => throw new InvalidOperationException("fault in " + site);

        /// <summary>
        /// Names have the form "Update|" plus a unique id. Including the bar makes the whole site
        /// name match, not just its beginning.
        /// </summary>
        private bool At(string site) => Name.StartsWith(site + "|", StringComparison.Ordinal);

        protected internal override void Awake() { if (At("Awake")) Throw(Name); }
        protected internal override void OnEnable() { if (At("OnEnable")) Throw(Name); }
        protected internal override void OnDisable() { if (At("OnDisable")) Throw(Name); }
        protected internal override void FixedUpdate() { if (At("FixedUpdate")) Throw(Name); }

        protected internal override void Start()
        {
            if (At("Start")) Throw(Name);
            // These sites do not come up by themselves in a running element, so Start sets each of
            // them going. The fault itself comes later, from the callback or continuation.
            if (At("OnDestroy")) Element.Destroy(Element);
            if (At("OnDisable")) Element.SetActive(false);
            if (At("delayed call")) Invoke(nameof(Later), 0.1f);
            if (At("routine")) StartCoroutine(Steps());
            if (At("async void")) FireAndForget();
        }

        protected internal override void Update() { if (At("Update")) Throw(Name); }
        protected internal override void LateUpdate() { if (At("LateUpdate")) Throw(Name); }
        protected internal override void OnDestroy() { if (At("OnDestroy")) Throw(Name); }

        private void Later() => Throw(Name);

        private IEnumerator Steps()
        {
            // Two waits put the throw in a resumed step, after both a frame wait and a timed one,
            // and not inside StartCoroutine.
            yield return null;
            yield return new WaitForSeconds(0.05f);
            Throw(Name);
        }

        /// <summary>
        /// An async void method has no task to hold its exception, which is instead raised on the
        /// synchronization context current when the method was called.
        /// </summary>
        private async void FireAndForget()
        {
            await Wait.NextFrame();
            Throw(Name);
        }
    }

    private sealed class Ticker : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("OnDisable")]
    [InlineData("FixedUpdate")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDestroy")]
    [InlineData("delayed call")]
    [InlineData("routine")]
    [InlineData("async void")]
    [InlineData("posted from another thread")]
    public void A_fault_is_logged_with_its_stack_and_the_next_frame_runs(string site)
    {
        var host = new HeadlessHost();
        var name = site + "|" + Guid.NewGuid().ToString("N");
        var faults = new List<LogEntry>();
        // The handler can be called by any thread that logs, hence the lock around the list.
        using var sub = Log.Subscribe(e => { if (e.Message.Contains(name)) lock (faults) faults.Add(e); });
        var ticker = new Element("ticker").AddComponent<Ticker>();

        if (site == "posted from another thread")
        {
            // The worker has ended before the loop runs the action, so the throw happens on the
            // loop and not on the posting thread.
            var worker = new Thread(() => host.Loop.Scheduler.Post(() => Faulty.Throw(name)));
            worker.Start();
            worker.Join();
        }
        else new Element(name).AddComponent<Faulty>();

        // Awake and OnEnable throw within AddComponent above, so reaching this line already shows
        // that the exception did not escape to the caller. The other sites need frames to run.
        Assert.True(host.RunUntil(() => { lock (faults) return faults.Count > 0; }, timeoutSeconds: 2), $"no log line for a fault in {site}");
        var entry = faults[0];
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Contains("InvalidOperationException: fault in " + name, entry.Message);
        Assert.Contains(nameof(Faulty.Throw), entry.StackTrace);

        var before = ticker.Updates;
        host.Step(2);
        // Exactly two more updates for two steps: the fault neither stops the loop nor makes it
        // skip a frame.
        Assert.Equal(before + 2, ticker.Updates);
    }

    [Fact]
    public void A_faulted_async_task_nobody_awaits_is_logged_when_it_is_collected()
    {
        var host = new HeadlessHost();
        var name = "async Task|" + Guid.NewGuid().ToString("N");
        var faults = new List<LogEntry>();
        using var sub = Log.Subscribe(e => { if (e.Message.Contains(name)) lock (faults) faults.Add(e); });

        host.Loop.Scheduler.Post(() => StartAndForget(name));
        host.Step(3);
        // An unobserved task exception is reported when the task's exception holder is finalized,
        // so the loop forces collections and waits for finalizers, five times at most.
        for (var i = 0; i < 5 && faults.Count == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        var entry = Assert.Single(faults);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Contains(nameof(Faulty.Throw), entry.StackTrace);
        host.Step();
    }

    /// <summary>
    /// Kept out of line so that no temporary in the test's own stack frame holds the task and keeps
    /// it from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartAndForget(string name) => _ = FaultLater(name);

    private static async Task FaultLater(string name)
    {
        await Wait.NextFrame();
        Faulty.Throw(name);
    }
}
