/*
 * Checks single tweens: easing, delays, loops, update clocks, killing, completion, failures and
 * waiting. A test creates a HeadlessHost, starts tweens through the static Tween calls or the
 * transform extensions, advances virtual time and reads the values the setters wrote. Tweens
 * belong to the host's loop, so the host comes first, and host.Loop.Tweens shows how many are
 * still active. Where a curve is not the subject, the ease is mostly set to linear so that
 * expected values can be worked out from elapsed time.
 */
using System.Collections;
using System.Numerics;
using Orvo.Engine.Testing;
using Orvo.Engine.Tweening;

namespace Orvo.Engine.Tests.Tweening;

public class TweenerTests
{
    private sealed class Box { public float X; }

    /// <summary>
    /// The opening frame is spent before a tween exists, so RunFor(0.5) afterwards gives a new
    /// tween exactly 0.5 s.
    /// </summary>
    private static HeadlessHost NewHost(double delta = 0.1)
    {
        var host = new HeadlessHost(delta);
        host.Step();
        return host;
    }

    [Fact]
    public void A_tween_eases_out_quad_by_default_and_lands_exactly_on_its_end()
    {
        var host = NewHost();
        var rt = new Element("panel").Transform;
        rt.AnchoredPosition = new Vector2(0, 100);
        var completedAt = -1.0;
        var t = rt.TweenAnchorPos(new Vector2(0, 620), 1f).OnComplete(() => completedAt = host.Now);
        Assert.Equal(Ease.OutQuad, t.Ease);
        host.RunFor(0.5);
        // OutQuad is at 0.75 after half the time, which puts Y at 100 + 520 * 0.75 = 490.
        Assert.Equal(100 + 520 * 0.75f, rt.AnchoredPosition.Y, 3);
        host.RunFor(0.5);
        // Compared without tolerance: the last update has to give the end value itself, not an
        // interpolation close to it.
        Assert.Equal(new Vector2(0, 620), rt.AnchoredPosition);
        Assert.Equal(1.0, completedAt, 6);
        Assert.False(t.IsActive);
        Assert.Equal(0, host.Loop.Tweens.ActiveCount);
    }

    [Fact]
    public void Delay_from_and_relative_place_the_values_where_expected()
    {
        var host = NewHost();
        var a = new Box { X = 5 };
        var b = new Box { X = 2 };
        var c = new Box { X = 0 };
        // From swaps the ends: the tween runs from the given 0 to the current 5, so it stands at
        // 2.5 after half a second.
        Tween.To(() => a.X, v => a.X = v, 0f, 1f).From().SetEase(Ease.Linear);
        Assert.Equal(0f, a.X);                    // the start is shown at once, before the first frame
        // SetRelative adds the target to the start, 2 + 3 = 5, which gives 3.5 half way.
        Tween.To(() => b.X, v => b.X = v, 3f, 1f).SetRelative().SetEase(Ease.Linear);
        // The delay comes on top of the duration, so this tween ends at 1.5 s, exactly when the
        // two runs below are over.
        Tween.To(() => c.X, v => c.X = v, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.RunFor(0.5);
        Assert.Equal(2.5f, a.X, 4);
        Assert.Equal(3.5f, b.X, 4);
        Assert.Equal(0f, c.X, 4);
        host.RunFor(1);
        Assert.Equal(5f, a.X);
        Assert.Equal(5f, b.X);
        Assert.Equal(10f, c.X);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.5, 0.5f, 1f)]
    [InlineData(LoopType.Restart, 2.3, 0.3f, 1f)]
    [InlineData(LoopType.Yoyo, 1.2, 0.8f, 0f)]
    [InlineData(LoopType.Yoyo, 2.3, 0.3f, 0f)]
    public void Loops_restart_or_go_to_and_fro(LoopType type, double at, float expected, float final)
    {
        var host = NewHost();
        var box = new Box();
        var steps = 0;
        // An even number of yoyo loops ends back at the start, 0, and restart loops end at 1,
        // which gives the final column.
        var loops = type == LoopType.Yoyo ? 4 : 3;
        var t = Tween.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear)
            .SetLoops(loops, type).OnStepComplete(() => steps++);
        host.RunFor(at);
        // At 1.2 s a yoyo is 0.2 s into its way back, 1 - 0.2 = 0.8; at 2.3 s it goes forwards
        // again and shows 0.3, as a restart does.
        Assert.Equal(expected, box.X, 4);
        // A loop lasts one second, so the whole part of the time is the number of loops finished.
        Assert.Equal((int)at, steps);
        host.RunFor(loops);
        Assert.Equal(final, box.X);
        Assert.Equal(loops, steps);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Endless_loops_run_until_killed_by_id()
    {
        var host = NewHost();
        var rt = new Element("Image").Transform;
        rt.AnchoredPosition = new Vector2(-170, 0);
        var killed = 0;
        rt.TweenAnchorPosX(278, 1.5f).SetEase(Ease.Linear).SetLoops(-1).SetId("ScanningMove").OnKill(() => killed++);
        host.RunFor(10.8);
        Assert.True(host.Loop.Tweens.IsTweeningId("ScanningMove"));
        // The path is 278 + 170 = 448 long, and 10.8 / 1.5 = 7.2 loops leaves 0.2 of it covered.
        Assert.Equal(-170 + 448 * 0.2f, rt.AnchoredPosition.X, 2); // 7.2 loops in
        Assert.Equal(1, Tween.KillById("ScanningMove"));
        Assert.Equal(1, killed);
        var x = rt.AnchoredPosition.X;
        host.RunFor(1);
        Assert.Equal(x, rt.AnchoredPosition.X);
    }

    /// <summary>
    /// Names the call under test, because the theory's inline data can hold only constants; the
    /// switch in the test maps each value to its call, with KillByElement in the default arm.
    /// </summary>
    public enum Op { Kill, KillComplete, KillById, Complete, CompleteById, KillByElement }

    [Theory]
    [InlineData(Op.Kill, false)]
    [InlineData(Op.KillComplete, true)]
    [InlineData(Op.KillById, false)]
    [InlineData(Op.Complete, true)]
    [InlineData(Op.CompleteById, true)]
    [InlineData(Op.KillByElement, false)]
    public void Kill_and_complete_by_target_and_id_touch_only_their_tweens(Op op, bool jumpsToEnd)
    {
        var host = NewHost();
        var panel = new Element("panel");
        var other = new Element("other");
        var calls = new List<string>();
        var t = panel.Transform.TweenScale(2f, 1f).SetId("pop")
            .OnComplete(() => calls.Add("complete")).OnAbort(() => calls.Add("abort")).OnKill(() => calls.Add("kill"));
        var untouched = other.Transform.TweenScale(2f, 1f).SetId("other");
        host.RunFor(0.5);
        // Each call returns how many tweens it acted on. The second tween runs throughout, so a
        // count of 1 shows that the target or id was respected.
        var n = op switch
        {
            Op.Kill => Tween.Kill(panel.Transform),
            Op.KillComplete => Tween.Kill(panel.Transform, complete: true),
            Op.KillById => Tween.KillById("pop"),
            Op.Complete => Tween.Complete(panel.Transform),
            Op.CompleteById => Tween.CompleteById("pop"),
            _ => Tween.Kill(panel),
        };
        Assert.Equal(1, n);
        Assert.False(t.IsActive);
        // A tween that jumps to its end reports completion and one cut short reports an abort,
        // never both here; the kill callback comes last either way.
        Assert.Equal(jumpsToEnd ? new[] { "complete", "kill" } : new[] { "abort", "kill" }, calls);
        if (jumpsToEnd) Assert.Equal(new Vector3(2, 2, 1), panel.Transform.LocalScale);
        else Assert.True(panel.Transform.LocalScale.X is > 1 and < 2);
        Assert.True(untouched.IsPlaying);
        host.RunFor(1);
        Assert.Equal(new Vector3(2, 2, 1), other.Transform.LocalScale);
        // Both expected lists hold two names, so the count must still be 2 after another second of
        // frames.
        Assert.Equal(new[] { "complete", "kill" }.Length, calls.Count); // nothing more after the kill
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_but_not_real_time_ones()
    {
        var host = NewHost();
        var game = new Box();
        var real = new Box();
        Tween.To(() => game.X, v => game.X = v, 1f, 1f);
        // Unscaled time goes on while TimeScale is 0, so this tween has 0.3 + 1 = 1.3 s and
        // finishes during the freeze.
        Tween.To(() => real.X, v => real.X = v, 1f, 1f).SetUpdate(unscaled: true);
        host.RunFor(0.3);
        var frozen = game.X;
        host.Loop.Time.TimeScale = 0;
        host.RunFor(1);
        Assert.Equal(frozen, game.X);
        Assert.Equal(1f, real.X);
        host.Loop.Time.TimeScale = 1;
        // The game-time tween had 0.3 s before the freeze, and 0.7 s more makes up its full
        // second.
        host.RunFor(0.7);
        Assert.Equal(1f, game.X);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var host = NewHost();
        var exceptions = new List<LogEntry>();
        var testThread = Environment.CurrentManagedThreadId;
        // Log.Subscribe is static, so entries from tests running on other threads can arrive here;
        // the thread id keeps them out.
        using var sub = Log.Subscribe(l => { if (l.Type == LogType.Exception && l.ThreadId == testThread && l.Message.Contains("Tween")) exceptions.Add(l); });
        var e = new Element("role");
        var ended = 0;
        var t = e.Transform.TweenLocalMoveX(500, 1f).OnKill(() => ended++);
        // The wait is taken before the target goes, because a routine already waiting must be
        // released even though the tween never completes.
        var waiting = t.WaitForCompletion();
        host.RunFor(0.3);
        Element.Destroy(e);
        host.RunFor(1);
        Assert.False(t.IsActive);
        // Ending through a destroyed target counts as a kill, not as a completion.
        Assert.False(t.IsComplete);
        Assert.Equal(1, ended);
        Assert.False(waiting.KeepWaiting);
        Assert.Empty(exceptions);
        Assert.False(Tween.IsTweening(e));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_nothing_else_stops()
    {
        var host = NewHost();
        var logged = new List<LogEntry>();
        var testThread = Environment.CurrentManagedThreadId;
        using var sub = Log.Subscribe(l => { if (l.Type == LogType.Exception && l.ThreadId == testThread && l.Message.Contains("tween-fault")) logged.Add(l); });
        var a = new Box();
        var b = new Box();
        var aDone = false;
        // The callback throws on every update, yet the value must still reach its end and
        // OnComplete must still run.
        Tween.To(() => a.X, v => a.X = v, 1f, 0.5f)
            .OnUpdate(() => throw new InvalidOperationException("tween-fault")).OnComplete(() => aDone = true);
        Tween.To(() => b.X, v => b.X = v, 1f, 0.5f).OnStart(() => throw new InvalidOperationException("tween-fault"));
        // A failing setter is treated differently from a failing callback: without it the tween
        // has no effect, so it ends after the first error.
        Tween.To(() => 0f, _ => throw new InvalidOperationException("tween-fault setter"), 1f, 0.5f);
        host.RunFor(1);
        Assert.True(aDone);
        Assert.Equal(1f, a.X);
        Assert.Equal(1f, b.X);
        Assert.Contains(logged, l => l.Message.Contains("OnUpdate"));
        Assert.Contains(logged, l => l.Message.Contains("OnStart"));
        Assert.Single(logged, l => l.Message.Contains("setter")); // the broken tween is dropped, not retried every frame
        Assert.Equal(0, host.Loop.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_callbacks_may_kill_and_start_tweens_while_a_kill_is_under_way()
    {
        var host = NewHost();
        var box = new Box();
        Tweener<float> Make(string id) => Tween.To(() => box.X, v => box.X = v, 1f, 1f).SetId(id);
        Tweener<float>? started = null;
        // Kills b and c and starts d while KillAll is still going through the tweens. This breaks
        // if the manager walks a list that callbacks change underneath it.
        Make("a").OnKill(() => { Tween.KillById("b"); Tween.KillById("c"); started = Make("d"); });
        Make("b");
        Make("c").OnKill(() => Tween.KillById("nothing"));
        host.RunFor(0.2);
        // Only a is counted, and d must survive although it was created before KillAll returned.
        Assert.Equal(1, Tween.KillAll());           // b and c went from a's callback
        Assert.True(started!.IsActive);
        Assert.Equal(1, host.Loop.Tweens.ActiveCount);
        // d needs one second from its creation; the extra 0.1 s leaves room for the frame in which
        // it starts.
        host.RunFor(1.1);
        Assert.Equal(1f, box.X);
    }

    [Fact]
    public void Pause_play_and_restart()
    {
        var host = NewHost();
        var box = new Box();
        var starts = 0;
        var t = Tween.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear).OnStart(() => starts++);
        host.RunFor(0.5);
        t.Pause();
        Assert.False(t.IsPlaying);
        host.RunFor(1);
        Assert.Equal(0.5f, box.X, 4);
        t.Play();
        // The paused second does not count: 0.5 s before the pause plus 0.2 s after it gives 0.7.
        host.RunFor(0.2);
        Assert.Equal(0.7f, box.X, 4);
        t.Restart();
        Assert.Equal(0f, box.X);
        host.RunFor(1);
        Assert.Equal(1f, box.X);
        // OnStart runs at the first start and again after Restart, but not when Play resumes a
        // paused tween.
        Assert.Equal(2, starts);
    }

    [Fact]
    public void Waiting_for_completion_resumes_routines_and_awaits_after_the_tween_ends()
    {
        var host = NewHost();
        var owner = new Element("o").AddComponent<Probe>();
        var box = new Box();
        double routineAt = -1, awaitAt = -1;
        var t = Tween.To(() => box.X, v => box.X = v, 1f, 0.5f);
        IEnumerator Routine() { yield return t.WaitForCompletion(); routineAt = host.Now; }
        // Returns void so that it can be posted as a plain callback; the part after the await runs
        // once the tween has ended.
        async void Await() { await t.WaitForCompletion(); awaitAt = host.Now; }
        owner.StartCoroutine(Routine());
        host.Loop.Scheduler.Post(Await);
        host.RunFor(1);
        // The tween completes in the tween phase at 0.5; waits see it in the next frame's scheduled phase.
        Assert.Equal(0.6, routineAt, 6);
        Assert.Equal(0.6, awaitAt, 6);
    }

    [Fact]
    public void Bad_arguments_give_an_inert_tween_or_a_zero_length_one()
    {
        var host = NewHost();
        // Null accessors give a tween that is not active rather than null, so the chained calls
        // below need no check and cannot revive it.
        var dead = Tween.To(null!, null!, 1f, 1f);
        Assert.False(dead.IsActive);
        dead.SetEase(Ease.InBack).OnComplete(() => { }).Restart();
        Assert.False(dead.IsActive);
        var box = new Box();
        // A NaN duration counts as zero, so one frame is enough to reach the end value.
        Tween.To(() => box.X, v => box.X = v, 3f, float.NaN);
        host.Step();
        Assert.Equal(3f, box.X);

        var manager = host.Loop.Tweens;
        Sequence? offThread = null;
        // Sequence is called away from the loop's thread and must return an inactive object
        // without registering it. Join makes sure the result is written before it is read.
        var worker = new Thread(() => offThread = manager.Sequence());
        worker.Start();
        worker.Join();
        Assert.NotNull(offThread);
        Assert.False(offThread!.IsActive);
        Assert.Equal(0, manager.ActiveCount);
    }

    [Fact]
    public void A_fade_changes_only_the_alpha_of_a_colour_others_may_change_meanwhile()
    {
        var host = NewHost();
        var color = new Color(1, 0, 0, 1);
        Tween.ToAlpha(() => color, c => color = c, 0f, 1f).SetEase(Ease.InCubic);
        host.RunFor(0.5);
        // InCubic gives 0.5 cubed, 0.125, so alpha has dropped from 1 to 0.875.
        Assert.Equal(1 - 0.125f, color.A, 4);
        // Changes green in mid-fade. The tween has to read the current colour on each update and
        // replace only its alpha; writing back the colour it started from would undo this.
        color = color with { G = 1 };
        host.RunFor(0.5);
        Assert.Equal(new Color(1, 1, 0, 0), color);
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the coroutine a component to run on.
    /// </summary>
    private sealed class Probe : Component { }
}
