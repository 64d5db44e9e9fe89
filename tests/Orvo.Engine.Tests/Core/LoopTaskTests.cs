/*
 * Checks that OnLoop brings an awaiter back to the loop's thread when its task ends on a pool
 * thread, with a result or with an exception. Nothing may resume until the host steps again.
 */
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Core;

public class LoopTaskTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_task_ended_on_another_thread_resumes_its_awaiter_on_the_loop_by_a_post(bool fault)
    {
        var host = new HeadlessHost();
        host.Step();
        var loopThread = Environment.CurrentManagedThreadId;
        var source = new TaskCompletionSource<int>();
        var resumed = new List<(int Value, int Thread)>();
        Task? awaiting = null;
        async Task Await()
        {
            var value = await source.Task.OnLoop();
            resumed.Add((value, Environment.CurrentManagedThreadId));
        }
        // Begun from a post, so the await starts inside a frame. The ten steps show that passing
        // frames alone do not resume it.
        host.Loop.Scheduler.Post(() => awaiting = Await());
        host.Step(10);
        Assert.Empty(resumed);

        Task.Run(() => { if (fault) source.SetException(new InvalidOperationException("lost")); else source.SetResult(7); }).Wait();
        // Completion only posts to the loop; the awaiter goes on in the loop's next scheduled phase.
        Assert.Empty(resumed);
        Assert.False(awaiting!.IsCompleted);
        host.Step();

        if (fault)
        {
            Assert.Empty(resumed);
            // The await rethrows inside Await, which skips the Add and leaves the exception in the
            // task it returned.
            Assert.Equal("lost", Assert.IsType<InvalidOperationException>(awaiting.Exception!.InnerException).Message);
        }
        else Assert.Equal([(7, loopThread)], resumed);
    }
}
