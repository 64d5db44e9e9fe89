/*
 * Checks timers frame by frame on the fixture's host, with simulated time instead of real waiting.
 * Tests create timers through the static Timer calls, advance time with Host.Step or Host.RunFor,
 * and compare the recorded callbacks with Now or the frame count. TimerManager.S shows what
 * remains active and looks timers up by id. Much of the work concerns callbacks that change the
 * timers while the manager is updating them: cancelling, registering, throwing or chaining without
 * end.
 */
using Orvo.Engine;
using Orvo.Timer;

namespace Orvo.Reader.Tests.Core;

using Timer = Orvo.Timer.Timer;

public class TimerTests : CoreFixture
{
    private static TimerManager Manager => TimerManager.S;

    [Fact]
    public void Ids_start_at_2_and_are_never_reused()
    {
        var first = Timer.CountDown(0, null, null);
        Assert.Equal(2, first);
        Host.Step();
        // The first timer has finished by now, but its number is not handed out again.
        Assert.Equal(3, Timer.CountDown(0, null, null));
    }

    [Fact]
    public void A_count_down_announces_every_second_then_completes_once()
    {
        var announced = new List<(int Left, double At)>();
        var completedAt = new List<double>();
        Timer.CountDown(10, () => completedAt.Add(Now), s => announced.Add((s, Now)));

        Host.RunFor(12);

        // Ten seconds give eleven announcements, from 10 down to 0. The starting value comes with
        // the first update at 0.25, 9 follows at 1.0, and 0 arrives at 10.0 together with the
        // completion.
        Assert.Equal(Enumerable.Range(0, 11).Reverse(), announced.Select(a => a.Left));
        Assert.Equal(0.25, announced[0].At);
        Assert.Equal(1.0, announced[1].At);
        Assert.Equal(10.0, announced[^1].At);
        Assert.Equal(new[] { 10.0 }, completedAt);
        Assert.Equal(0, Manager.ActiveCount);
    }

    [Fact]
    public void Cancelling_by_id_stops_every_further_call()
    {
        var announced = new List<int>();
        var completed = false;
        var id = Timer.CountDown(10, () => completed = true, announced.Add);
        Host.RunFor(5);
        Timer.Cancel(id);
        Host.RunFor(10);

        // Five seconds give six values: 10 at the first update, then 9 to 5 at seconds one to
        // five. Nothing follows the cancel, not even a completion.
        Assert.Equal(new[] { 10, 9, 8, 7, 6, 5 }, announced);
        Assert.False(completed);
        Assert.Equal(0, Manager.ActiveCount);
    }

    [Fact]
    public void A_stale_id_does_not_cancel_the_timer_that_reuses_its_object()
    {
        var oldId = Timer.CountDown(0.5f, null, null);
        var oldObject = Manager.TryGetTimer(oldId).timer;
        Host.RunFor(1);
        Assert.False(Manager.TryGetTimer(oldId).found);

        var completed = false;
        var newId = Timer.CountDown(1, () => completed = true, null);
        // Finished timer objects are reused under a new id, so a caller that holds on to the
        // object may be looking at another timer. Cancel goes by id, so the old id, like the
        // unknown -1, has no effect.
        Assert.Same(oldObject, Manager.TryGetTimer(newId).timer);
        Timer.Cancel(oldId);
        Timer.Cancel(-1);
        Host.RunFor(1.5);

        Assert.True(completed);
    }

    [Fact]
    public void A_timer_registered_in_a_completion_is_updated_in_the_same_frame()
    {
        long completedFrame = -1, firstAnnouncedFrame = -1;
        Timer.CountDown(1, () =>
        {
            completedFrame = Host.Loop.Time.FrameCount;
            // Only the first announcement is recorded. It falls in the frame of the completion, so
            // a timer added during an update does not wait for the next frame.
            Timer.CountDown(5, null, _ => { if (firstAnnouncedFrame < 0) firstAnnouncedFrame = Host.Loop.Time.FrameCount; });
        }, null);
        Host.RunFor(2);

        Assert.True(completedFrame > 0);
        Assert.Equal(completedFrame, firstAnnouncedFrame);
    }

    [Fact]
    public void A_negative_duration_announces_its_seconds_and_never_completes()
    {
        var marks = new List<float>();
        var counted = false;
        var completed = false;
        // A negative duration means no end: onPreSecond receives the elapsed whole seconds, 0 to 3
        // within 3.5 seconds, while onCountDown stays silent because there is nothing to count
        // down to.
        var id = Timer.Register(-1, () => completed = true, onPreSecond: marks.Add, onCountDown: _ => counted = true);
        Host.RunFor(3.5);

        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, marks);
        Assert.False(completed);
        Assert.False(counted);
        Assert.True(Manager.TryGetTimer(id).found);
    }

    [Fact]
    public void Pausing_for_two_seconds_delays_completion_by_two_seconds()
    {
        double completedAt = -1;
        var id = Timer.CountDown(3, () => completedAt = Now, null);
        var timer = Manager.TryGetTimer(id).timer!;
        Host.RunFor(1);
        timer.Pause();
        Assert.Equal(1f, timer.GetTimeElapsed());
        Host.RunFor(2);
        Assert.Equal(1f, timer.GetTimeElapsed());
        timer.Resume();
        Host.RunFor(4);

        // One second before the pause, two seconds paused and the remaining two seconds add up to
        // 5.0.
        Assert.Equal(5.0, completedAt);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_timers_but_not_real_time_ones()
    {
        var game = false;
        var real = false;
        Timer.CountDown(2, () => game = true, null);
        Timer.Register(2, () => real = true, useRealTime: true);
        Host.Loop.Time.TimeScale = 0;
        Host.RunFor(5);
        Assert.True(real);
        Assert.False(game);

        Host.Loop.Time.TimeScale = 1;
        // The game-time timer gained nothing while the scale was zero, so it still needs its full
        // two seconds; 2.25 leaves a little room.
        Host.RunFor(2.25);
        Assert.True(game);
    }

    [Fact]
    public void A_timer_whose_owner_is_destroyed_is_dropped_silently()
    {
        var owner = new Element("owner");
        var calls = 0;
        // onUpdate counts too, so a total of zero shows that the timer was dropped before its
        // first update and not just kept from completing.
        Timer.Register(1, () => calls++, onUpdate: _ => calls++, autoDestroyOwner: owner);
        Element.Destroy(owner);
        Host.RunFor(2);

        Assert.Equal(0, calls);
        Assert.Equal(0, Manager.ActiveCount);
    }

    [Fact]
    public void A_looping_timer_completes_every_period_until_cancelled()
    {
        var completions = new List<double>();
        var id = Timer.Register(1, () => completions.Add(Now), isLoop: true);
        // Stops shortly after the third period, so the cancel falls between two completions; the
        // two extra seconds would reveal a fourth.
        Host.RunFor(3.1);
        Timer.Cancel(id);
        Host.RunFor(2);

        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, completions);
    }

    [Fact]
    public void A_completion_that_throws_is_reported_once_and_not_run_again()
    {
        var calls = 0;
        var after = false;
        // The failing timer is removed and its exception logged, so it is not retried each frame
        // and the second timer still completes.
        Timer.CountDown(0.5f, () => { calls++; throw new InvalidOperationException("broken callback"); }, null);
        Timer.CountDown(2, () => after = true, null);
        Host.RunFor(3);

        Assert.Equal(1, calls);
        Assert.Single(Messages(LogType.Exception), m => m.Contains("broken callback"));
        Assert.True(after);
        Assert.Equal(0, Manager.ActiveCount);
    }

    [Theory]
    [InlineData("onUpdate")]
    [InlineData("onPreSecond")]
    [InlineData("onCountDown")]
    public void A_callback_that_cancels_its_own_timer_gets_no_completion(string which)
    {
        // The local function reads this variable when it runs, so Register must return before any
        // callback fires; otherwise it would cancel id 0.
        long id = 0;
        var completed = false;
        void CancelSelf() => Timer.Cancel(id);
        // With zero length, the callbacks and the completion fall in the same update. The manager
        // therefore has to check for cancellation after each kind of callback, before completing.
        id = Timer.Register(0, () => completed = true,
            onUpdate: which == "onUpdate" ? _ => CancelSelf() : null,
            onPreSecond: which == "onPreSecond" ? _ => CancelSelf() : null,
            onCountDown: which == "onCountDown" ? _ => CancelSelf() : null);
        Host.Step(3);

        Assert.False(completed);
        Assert.Equal(0, Manager.ActiveCount);
    }

    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(2, new[] { 2, 1, 0 })]
    public void Cancelling_all_timers_from_a_callback_leaves_a_timer_registered_there_intact(float duration, int[] expected)
    {
        var firstCompleted = false;
        var announced = new List<(int Left, long Frame)>();
        var secondCompleted = 0;
        long cancelFrame = -1;
        Timer.CountDown(0, () => firstCompleted = true, _ =>
        {
            // This cancels the timer whose callback is running, then registers a new one from the
            // same callback. The new timer must not inherit the cancellation: it announces in this
            // very frame and completes once, while the first timer does not complete.
            Timer.CancelAllRegisteredTimers();
            cancelFrame = Host.Loop.Time.FrameCount;
            Timer.CountDown(duration, () => secondCompleted++, s => announced.Add((s, Host.Loop.Time.FrameCount)));
        });
        Host.RunFor(3);

        Assert.False(firstCompleted);
        Assert.Equal(expected, announced.Select(a => a.Left));
        Assert.Equal(cancelFrame, announced[0].Frame);
        Assert.Equal(1, secondCompleted);
        Assert.Equal(0, Manager.ActiveCount);
    }

    [Fact]
    public void Pause_and_resume_all_apply_to_every_active_timer()
    {
        var done = 0;
        Timer.CountDown(1, () => done++, null);
        Timer.Register(1, () => done++, useRealTime: true);
        // One timer runs on game time and the other on real time; pausing must hold both, and each
        // still needs its full second after resuming.
        Manager.PauseAllTimers();
        Host.RunFor(2);
        Assert.Equal(0, done);
        Manager.ResumeAllTimers();
        Host.RunFor(1.25);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Zero_length_timers_that_register_each_other_do_not_hold_the_frame()
    {
        var runs = 0;
        // Each completion adds another zero-length timer that is due in the same frame, so without
        // a limit Host.Step would not return. The assertions accept a broad range of runs, expect
        // an error in the log and leave the chain's last timer active.
        void Again() { runs++; Timer.CountDown(0, Again, null); }
        Timer.CountDown(0, Again, null);
        Host.Step();

        Assert.InRange(runs, 1000, 200_000);
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("TimerManager: "));
        Assert.True(Manager.ActiveCount > 0);
    }
}
