/*
 * Checks that awaiting a yield instruction resumes on the loop's thread, in the right frame and at
 * the right point within it. The Await helper posts an async method to the scheduler, runs a first
 * frame, lets the test act in between and then runs on until the wait has resumed. The frame
 * numbers, thread and result it records are what the tests compare.
 */
using Orvo.Core.Util;
using Orvo.Engine;

namespace Orvo.Reader.Tests.Core;

public class FrameWaitTests : CoreFixture
{
    /// <summary>
    /// Sixty frames a second instead of the fixture's four, so that waits are measured finely.
    /// </summary>
    public FrameWaitTests() : base(1.0 / 60.0) { }

    private sealed record Resumed(long StartFrame, long EndFrame, int Thread, object? Result);

    /// <summary>
    /// The wait starts in the first frame, and between runs after that frame, outside any. The
    /// result is null if the wait has not resumed within a further 5 seconds.
    /// </summary>
    private Resumed? Await<T>(Func<Task<T>> wait, Action? between = null)
    {
        Resumed? resumed = null;
        async void Run()
        {
            var start = Host.Loop.Time.FrameCount;
            var result = await wait();
            resumed = new Resumed(start, Host.Loop.Time.FrameCount, Environment.CurrentManagedThreadId, result);
        }
        Host.Loop.Scheduler.Post(Run);
        Host.Step();
        between?.Invoke();
        Host.RunUntil(() => resumed is not null, 5);
        return resumed;
    }

    public static TheoryData<string> Kinds => new() { "seconds", "fixed", "until", "operation" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_wait_resumes_on_the_loop_thread_in_a_later_frame_with_its_instruction(string kind)
    {
        var thread = Environment.CurrentManagedThreadId;
        YieldInstruction instruction = kind switch
        {
            "seconds" => new WaitForSeconds(0.5f),
            "fixed" => new WaitForFixedUpdate(),
            "until" => new WaitUntil(() => true),
            _ => AsyncOperation<int>.Done(7),
        };
        // An await is bound to the static type, so each instruction has to be matched to its own
        // class first.
        var resumed = Await<object>(async () => instruction switch
        {
            WaitForSeconds s => await s,
            WaitForFixedUpdate f => await f,
            WaitUntil u => await u,
            AsyncOperation<int> op => await op,
            _ => throw new InvalidOperationException(),
        });

        Assert.NotNull(resumed);
        Assert.True(resumed.EndFrame > resumed.StartFrame, kind);
        Assert.Equal(thread, resumed.Thread);
        Assert.Same(instruction, resumed.Result);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_frame_was_drawn()
    {
        var order = new List<string>();
        Host.Loop.AddSystem(FramePhase.Render, "probe", () => order.Add("render"));
        async void Run()
        {
            await new WaitForEndOfFrame();
            order.Add("resumed");
        }
        Host.Loop.Scheduler.Post(Run);
        Host.Step();
        // A single step suffices: the wait resumes within the same frame, after its render phase.
        Assert.Equal(new[] { "render", "resumed" }, order);
    }

    [Fact]
    public void A_seconds_wait_counts_game_time_and_stands_still_at_time_scale_zero()
    {
        var resumed = Await(async () => await new WaitForSeconds(1), () =>
        {
            Host.Loop.Time.TimeScale = 0;
            Host.RunFor(3);
            Host.Loop.Time.TimeScale = 1;
        });
        Assert.NotNull(resumed);
        // Host.Now goes on while the time scale is zero: 3 s standing still plus the 1 s of game
        // time make about 4.
        Assert.InRange(Host.Now, 3.9, 4.1);
    }

    [Fact]
    public void A_condition_wait_resumes_the_frame_after_the_condition_holds()
    {
        var open = false;
        long openedAt = 0;
        var resumed = Await(async () => await new WaitUntil(() => open), () =>
        {
            Host.Step(5);
            open = true;
            // The condition turns true between two frames, so the next frame is the first that can
            // see it.
            openedAt = Host.Loop.Time.FrameCount;
        });
        Assert.NotNull(resumed);
        Assert.Equal(openedAt + 1, resumed.EndFrame);
    }
}
