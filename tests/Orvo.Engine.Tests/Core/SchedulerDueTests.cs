/*
 * Checks what the scheduler tells a sleeping loop: how long until its earliest work is due, and
 * that a post made meanwhile raises a signal. Each theory case registers one kind of work after a
 * first step, then compares SecondsUntilDue with the expected delay.
 */
using System.Collections;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Core;

/// <summary>A window whose picture stands still sleeps until scheduled work is due: that time must be right, or work runs late.</summary>
public class SchedulerDueTests
{
    private sealed class Owner : Component
    {
        /// <summary>
        /// Yields the given object once, so that the routine's only wait is the one under test.
        /// Null stands for the next frame.
        /// </summary>
        public static IEnumerator Waits(object wait)
        {
            yield return wait;
        }
    }

    public static TheoryData<string> Cases => new() { "nothing", "post", "next frame", "condition", "seconds", "realtime", "delayed", "cancelled", "two" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Seconds_until_due_names_the_earliest_work_and_zero_for_work_of_the_next_frame(string what)
    {
        var host = new HeadlessHost();
        var owner = new Element("owner").AddComponent<Owner>();
        host.Step();
        var scheduler = host.Loop.Scheduler;
        double expected;
        switch (what)
        {
            // With no work there is no due time, which is reported as infinity and not as zero.
            case "nothing": expected = double.PositiveInfinity; break;
            case "post": scheduler.Post(() => { }); expected = 0; break;
            case "next frame": owner.StartCoroutine(Owner.Waits(null!)); expected = 0; break;
            // A condition has no known time and must be checked every frame, so it is due at once
            // even though this one never becomes true.
            case "condition": owner.StartCoroutine(Owner.Waits(new WaitUntil(() => false))); expected = 0; break;
            case "seconds": owner.StartCoroutine(Owner.Waits(new WaitForSeconds(2))); expected = 2; break;
            case "realtime": owner.StartCoroutine(Owner.Waits(new WaitForSecondsRealtime(3))); expected = 3; break;
            case "delayed": owner.Invoke(() => { }, 1.5f); expected = 1.5; break;
            case "cancelled": owner.Invoke(() => { }, 1.5f); owner.CancelInvoke(); expected = double.PositiveInfinity; break;
            // Handles "two": the later wait is registered first, so 0.75 must win over 4 by time
            // and not by order.
            default:
                owner.Invoke(() => { }, 4f);
                owner.StartCoroutine(Owner.Waits(new WaitForSeconds(0.75f)));
                expected = 0.75;
                break;
        }
        Assert.Equal(expected, scheduler.SecondsUntilDue(), 3);
        // Half a second on, a timed wait is half a second nearer (and never below zero).
        if (double.IsFinite(expected) && expected > 0)
        {
            host.RunFor(0.5);
            // Compared to one decimal only, because RunFor advances in whole frames and may not
            // land exactly on half a second.
            Assert.Equal(expected - 0.5, scheduler.SecondsUntilDue(), 1);
        }
    }

    [Fact]
    public void A_post_from_another_thread_signals_the_loop()
    {
        var host = new HeadlessHost();
        var signals = 0;
        host.Loop.Scheduler.Posted = () => Interlocked.Increment(ref signals);
        var ran = false;
        Task.Run(() => host.Loop.Scheduler.Post(() => ran = true)).Wait();
        // Checked before any step, so the signal must come from Post itself and not from the frame
        // that later runs the action.
        Assert.Equal(1, signals);
        Assert.True(host.Loop.Scheduler.HasPosts);
        host.Step();
        Assert.True(ran);
        Assert.False(host.Loop.Scheduler.HasPosts);
    }
}
