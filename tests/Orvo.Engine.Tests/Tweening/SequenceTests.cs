/*
 * Checks Tween.Sequence: how parts are placed on a timeline, when callbacks fire, and how loops,
 * completion, killing and nesting behave. A test makes a HeadlessHost, builds a sequence over a
 * Box or a transform, moves virtual time on with RunFor or Step, and compares values and recorded
 * call times. The host has to exist first, because the static Tween calls register with its loop.
 * The Box tweens are linear, so an expected value is simply the elapsed share of the duration.
 */
using System.Numerics;
using Orvo.Engine.Testing;
using Orvo.Engine.Tweening;

namespace Orvo.Engine.Tests.Tweening;

public class SequenceTests
{
    private sealed class Box { public float X, Y; }

    /// <summary>
    /// Runs one frame before returning, which leaves the clock at zero. A sequence made straight
    /// afterwards therefore has its timeline times equal to host.Now.
    /// </summary>
    private static HeadlessHost NewHost(double delta = 0.05)
    {
        var host = new HeadlessHost(delta);
        host.Step();
        return host;
    }

    private static Tweener<float> MoveX(Box b, float to, float seconds) =>
        Tween.To(() => b.X, v => b.X = v, to, seconds, b).SetEase(Ease.Linear);

    private static Tweener<float> MoveY(Box b, float to, float seconds) =>
        Tween.To(() => b.Y, v => b.Y = v, to, seconds, b).SetEase(Ease.Linear);

    [Fact]
    public void A_timeline_fires_its_callbacks_at_their_virtual_times()
    {
        var host = NewHost();
        var box = new Box();
        var fired = new List<(string What, double At)>();
        // Times are rounded to six places because adding up frame deltas leaves small
        // floating-point errors that would defeat an exact comparison.
        void Mark(string what) => fired.Add((what, Math.Round(host.Now, 6)));

        var seq = Tween.Sequence()
            .AppendCallback(() => Mark("begin"))
            .Append(MoveX(box, 1, 0.5f))              // 0.0 - 0.5
            .Join(MoveY(box, 2, 0.25f))               // 0.0 - 0.25
            .AppendInterval(0.25f)                    // 0.5 - 0.75
            .AppendCallback(() => Mark("after interval"))
            .Insert(0.9f, MoveY(box, 0, 0.1f))        // 0.9 - 1.0
            .InsertCallback(0.3f, () => Mark("inserted"))
            .PrependInterval(0.5f)                    // everything half a second later
            .OnComplete(() => Mark("complete"));
        // The part inserted at 0.9 for 0.1 s moves the end from 0.75 to 1.0, and the prepended
        // half second makes 1.5.
        Assert.Equal(1.5f, seq.Duration, 5);

        // After 0.75 s the shifted timeline is 0.25 s past its first part: X is half way through
        // its 0.5 s, while Y has just finished its 0.25 s.
        host.RunFor(0.75);
        Assert.Equal(0.5f, box.X, 4);
        Assert.Equal(2f, box.Y, 4);
        host.RunFor(1);
        Assert.Equal(new[]
        {
            ("begin", 0.5), ("inserted", 0.8), ("after interval", 1.25), ("complete", 1.5),
        }, fired);
        Assert.Equal(1f, box.X);
        Assert.Equal(0f, box.Y);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void An_endless_sequence_replays_its_callbacks_every_loop_until_killed_by_id()
    {
        var host = NewHost(0.1);
        var text = "";
        var log = new List<(string, double)>();
        void Set(string s) { text = s; log.Add((s, Math.Round(host.Now, 6))); }
        Tween.Sequence()
            .AppendCallback(() => Set("Calling.")).AppendInterval(0.6f)
            .AppendCallback(() => Set("Calling..")).AppendInterval(0.6f)
            .AppendCallback(() => Set("Calling...")).AppendInterval(0.6f)
            .SetLoops(-1).SetId("seq1");
        // One loop lasts 3 * 0.6 = 1.8 s, so 3.7 s covers two full loops and the first callback of
        // a third: 3 + 3 + 1 = 7 calls.
        host.RunFor(3.7);
        Assert.Equal(new[]
        {
            // Made between frames, its start plays in the next one.
            ("Calling.", 0.1), ("Calling..", 0.6), ("Calling...", 1.2),
            ("Calling.", 1.8), ("Calling..", 2.4), ("Calling...", 3.0), ("Calling.", 3.6),
        }, log);
        Assert.Equal(1, Tween.KillById("seq1"));
        host.RunFor(2);
        Assert.Equal(7, log.Count);
        Assert.Equal("Calling.", text);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_its_tweens_and_callbacks()
    {
        var host = NewHost(0.1);
        var box = new Box();
        var marks = new List<double>();
        var steps = 0;
        Tween.Sequence()
            .Append(MoveX(box, 1, 1f))
            .InsertCallback(0.5f, () => marks.Add(Math.Round(host.Now, 6)))
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++);
        // 0.3 s into the backward loop X has fallen from 1 to 0.7. The callback at 0.5 is passed
        // forwards at 0.5 and backwards at 1.0 + 0.5 = 1.5.
        host.RunFor(1.3);
        Assert.Equal(0.7f, box.X, 4);
        host.RunFor(1);
        Assert.Equal(0f, box.X);
        Assert.Equal(new[] { 0.5, 1.5 }, marks);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Restart_loops_send_every_part_back_to_its_start()
    {
        var host = NewHost(0.1);
        var rt = new Element("avatar").Transform;
        rt.LocalScale = new Vector3(0.95f, 0.95f, 0);
        var seq = Tween.Sequence()
            .Append(rt.TweenScale(1.05f, 0.6f).SetEase(Ease.Linear))
            .Append(rt.TweenScale(0.95f, 0.6f).SetEase(Ease.Linear))
            .SetLoops(-1).SetId("seq2");
        host.RunFor(0.6);
        Assert.Equal(1.05f, rt.LocalScale.X, 4);
        host.RunFor(0.9);                          // 1.5 s: 0.3 s into the second loop
        // The first tween runs from 0.95 to 1.05 in 0.6 s, so after 0.3 s it is half way, at 1.
        // This fails if the second loop starts from where the first one left off instead of the
        // recorded start.
        Assert.Equal(1f, rt.LocalScale.X, 4);
        seq.Complete();                            // endless: ends at the end of the loop under way
        Assert.Equal(0.95f, rt.LocalScale.X, 4);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_runs_the_callbacks_it_jumps_over_in_order()
    {
        var host = NewHost();
        var box = new Box();
        var calls = new List<string>();
        var seq = Tween.Sequence()
            .Append(MoveX(box, 5, 1f))
            .AppendCallback(() => calls.Add("a"))
            .AppendInterval(0.2f)
            .AppendCallback(() => calls.Add("b"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        host.RunFor(0.3);
        // Both callbacks, at 1.0 and 1.2 s, still lie ahead at 0.3 s. The count is 1 because the
        // nested tween is not counted beside its sequence.
        Assert.Equal(1, Tween.CompleteAll());
        Assert.Equal(new[] { "a", "b", "complete", "kill" }, calls);
        Assert.Equal(5f, box.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_tweens_belong_to_their_sequence()
    {
        var host = NewHost();
        var box = new Box();
        var inner = MoveX(box, 1, 0.5f);
        var seq = Tween.Sequence().Append(inner).SetTarget(box);
        // Appending hands the tween over to the sequence, so only the sequence remains in the
        // manager's count.
        Assert.Equal(1, host.Loop.Tweens.ActiveCount);
        inner.Kill();                               // ignored: the sequence controls it
        Assert.True(inner.IsActive);
        seq.Append(inner);                          // already in a sequence: ignored
        Assert.Equal(0.5f, seq.Duration);
        host.RunFor(0.25);
        Assert.Equal(1, Tween.Kill(box));          // the sequence is found by its own target
        Assert.False(inner.IsActive);
        host.RunFor(1);
        // The kill came 0.25 s into a 0.5 s move, and X has to stay there because the inner tween
        // ended with its parent.
        Assert.Equal(0.5f, box.X, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    public void A_nested_sequence_replays_with_its_parent(LoopType type)
    {
        var host = NewHost(0.1);
        var box = new Box();
        var fired = new List<(string, double)>();
        void Mark(string what) => fired.Add((what, Math.Round(host.Now, 6)));
        var inner = Tween.Sequence()
            .AppendCallback(() => Mark("in"))
            .Append(MoveX(box, 1, 0.5f))
            .AppendCallback(() => Mark("out"));
        // One loop is 0.2 + 0.5 = 0.7 s, so the second starts at 0.7.
        Tween.Sequence().AppendInterval(0.2f).Append(inner).SetLoops(2, type);
        host.RunFor(1.1);
        // Restart is 0.4 - 0.2 = 0.2 s into the inner move, giving 0.4. Yoyo stands at 0.7 - 0.4 =
        // 0.3 s on the timeline, which is 0.1 s into the move, giving 0.2.
        Assert.Equal(type == LoopType.Restart ? 0.4f : 0.2f, box.X, 4);   // 0.4 s into the second loop
        host.RunFor(1);
        Assert.Equal(type == LoopType.Restart ? 1f : 0f, box.X);
        // Played backwards, a nested sequence is put in place without its callbacks.
        Assert.Equal(type == LoopType.Restart
            ? new[] { ("in", 0.2), ("out", 0.7), ("in", 0.9), ("out", 1.4) }
            : new[] { ("in", 0.2), ("out", 0.7) }, fired);
    }

    [Fact]
    public void Restarting_a_sequence_puts_values_back_and_replays_its_first_callback()
    {
        var host = NewHost(0.1);
        var box = new Box();
        var begins = 0;
        // Without SetAutoKill(false) the sequence would end on completion and there would be
        // nothing left to restart.
        var seq = Tween.Sequence().AppendCallback(() => begins++).Append(MoveX(box, 1, 1f)).SetAutoKill(false);
        host.RunFor(1.5);
        Assert.True(seq.IsComplete);
        Assert.True(seq.IsActive);
        seq.Restart();
        // Restart puts the value back at once, before another frame runs; the callback at time
        // zero fires again in the frames that follow.
        Assert.Equal(0f, box.X);
        host.RunFor(0.5);
        Assert.Equal(2, begins);
        Assert.Equal(0.5f, box.X, 4);
    }

    [Fact]
    public void A_sequence_of_callbacks_only_plays_each_loop_once()
    {
        var host = NewHost();
        var finite = 0;
        var endless = 0;
        Tween.Sequence().AppendCallback(() => finite++).SetLoops(3);
        Tween.Sequence().AppendCallback(() => endless++).SetLoops(-1);
        // These sequences have no length, so elapsed time cannot tell how many loops are due. The
        // endless one has to be held to one loop a frame, or its first update would never return.
        host.Step(5);
        Assert.Equal(3, finite);
        Assert.Equal(5, endless);   // once a frame, never a hang
    }
}
