/*
 * Checks that work handed to the loop from elsewhere comes back on the loop's thread. The first
 * test lets eight threads register waits, coroutines and delayed calls while the test thread steps
 * the host, then compares the count and thread of what resumed. The second replaces the
 * synchronization context and completes an await from another thread. Both treat the test thread
 * as the loop, since it is the one that calls Step.
 */
using System.Collections;
using System.Collections.Concurrent;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Core;

public class CrossThreadTests
{
    private sealed class Owner : Component { }

    /// <summary>
    /// Adds two entries per call. The second wait is begun after the first resumes, so it covers a
    /// wait made from a continuation as well as one made by a worker.
    /// </summary>
    private static async Task AwaitNextFrame(Component owner, ConcurrentQueue<(string What, int Thread)> resumed)
    {
        await Wait.NextFrame(owner);
        resumed.Enqueue(("await", Environment.CurrentManagedThreadId));
        await Wait.Seconds(0, owner);
        resumed.Enqueue(("await again", Environment.CurrentManagedThreadId));
    }

    private static IEnumerator Body(ConcurrentQueue<(string What, int Thread)> resumed)
    {
        yield return null;
        yield return new WaitForSeconds(0);
        resumed.Enqueue(("routine", Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Waits_routines_and_delayed_calls_made_on_pool_threads_while_the_loop_runs_resume_once_each_on_the_loop()
    {
        const int Workers = 8, Rounds = 400;
        var host = new HeadlessHost();
        var loopThread = Environment.CurrentManagedThreadId;
        var owner = new Element("owner").AddComponent<Owner>();
        var resumed = new ConcurrentQueue<(string What, int Thread)>();
        var faults = new ConcurrentQueue<string>();
        // Thread ids whose log lines count as faults here. Workers add themselves while the loop
        // may already be logging, hence the concurrent dictionary.
        var ours = new ConcurrentDictionary<int, bool> { [loopThread] = true };
        using var sub = Log.Subscribe(e =>
        {
            // The pattern takes both log types before && applies, so an error or exception from a
            // thread outside this test is ignored.
            if (e.Type is LogType.Exception or LogType.Error && ours.ContainsKey(e.ThreadId)) faults.Enqueue(e.Message);
        });
        host.Step();

        var start = new ManualResetEventSlim();
        var tasks = new ConcurrentQueue<Task>();
        var threads = Enumerable.Range(0, Workers).Select(_ => new Thread(() =>
        {
            ours[Environment.CurrentManagedThreadId] = true;
            // Holds the workers until all have been started, so their registrations overlap each
            // other and the stepping loop.
            start.Wait();
            for (var i = 0; i < Rounds; i++)
            {
                tasks.Enqueue(AwaitNextFrame(owner, resumed));
                owner.StartCoroutine(Body(resumed));
                owner.Invoke(() => resumed.Enqueue(("invoke", Environment.CurrentManagedThreadId)), 0);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();

        // The loop keeps running while the workers register; a guard of frames, not of time, ends a lost resume.
        while (threads.Any(t => t.IsAlive)) host.Step();
        // Each round leaves four entries: two from the awaits, one from the routine and one from
        // the delayed call, so 8 * 400 * 4 = 12800. A lost resume gives fewer and a doubled one
        // more.
        const int expected = Workers * Rounds * 4;
        for (var frames = 0; resumed.Count < expected && frames < 100; frames++) host.Step();

        Assert.Empty(faults);
        Assert.Equal(expected, resumed.Count);
        Assert.All(resumed, r => Assert.Equal(loopThread, r.Thread));
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal(0, host.Loop.Scheduler.PendingCount);

        // The lists are whole afterwards: a wait made on the loop resumes in the next frame.
        var after = false;
        owner.StartCoroutine(After());
        IEnumerator After() { yield return null; after = true; }
        host.Step(2);
        Assert.True(after);
    }

    /// <summary>Posts to the thread pool, as a test runner's own context does.</summary>
    private sealed class PoolContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => ThreadPool.QueueUserWorkItem(_ => d(state));
    }

    [Theory]
    [InlineData("inside the driver")]
    [InlineData("between frames")]
    public void An_await_begun_by_the_driver_or_between_frames_resumes_on_the_loop_even_after_a_foreign_context(string where)
    {
        var host = new HeadlessHost();
        var loopThread = Environment.CurrentManagedThreadId;
        host.Step();
        // Set after the host has already stepped. A continuation sent through this context would
        // run on a pool thread and fail the final thread check.
        SynchronizationContext.SetSynchronizationContext(new PoolContext());
        int? resumedOn = null;
        var gate = new TaskCompletionSource();
        async Task Later()
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            await Wait.NextFrame();
        }
        Task? task = null;
        // Later runs synchronously up to its first await, so the context it captures is the one
        // current at this call.
        if (where == "inside the driver") host.Drive(() => { task = Later(); return true; });
        else { host.Step(); task = Later(); }
        // Completed on another thread, the await's continuation goes to the context it captured.
        var other = new Thread(() => gate.SetResult());
        other.Start();
        // The gate is certainly complete before the first of the at most ten frames is counted.
        other.Join();
        for (var frames = 0; !task!.IsCompleted && frames < 10; frames++) host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(loopThread, resumedOn);
    }
}
