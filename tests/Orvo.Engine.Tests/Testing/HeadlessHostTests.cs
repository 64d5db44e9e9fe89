/*
 * Checks a host that runs the engine loop on virtual time, frame by frame, and describes the
 * element tree as text. RunUntil steps frames until a condition holds and reports the virtual time
 * spent, but it must also allow real time for work that other threads post to the scheduler. The
 * tests therefore set short virtual time-outs against longer real delays.
 */
using System.Numerics;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Testing;

public class HeadlessHostTests
{
    [Fact]
    public void RunUntil_reports_the_virtual_time_it_ran()
    {
        // The real-time grace is kept short because the condition below that never holds would
        // otherwise wait it out in full.
        var host = new HeadlessHost(0.1) { RealGraceSeconds = 0.05 };
        host.Step();
        // After the first step the clock is still at 0, so five frames of 0.1 are needed; the
        // small tolerance covers sums that end just under 0.5.
        Assert.True(host.RunUntil(() => host.Loop.Time.Time >= 0.5 - 1e-6, out var spent));
        Assert.Equal(0.5, spent, 6);

        Assert.False(host.RunUntil(() => false, out spent, timeoutSeconds: 1));
        Assert.Equal(1.0, spent, 6);

        // A condition that already holds costs no frame.
        Assert.True(host.RunUntil(() => true, out spent));
        Assert.Equal(0, spent);
    }

    [Fact]
    public void RunUntil_waits_past_its_virtual_time_out_for_work_another_thread_hands_over()
    {
        var host = new HeadlessHost(0.1);
        host.Step();
        var done = false;
        // A read on another thread that takes longer in real time than the whole virtual time-out.
        _ = Task.Run(async () => { await Task.Delay(200); host.Loop.Scheduler.Post(() => done = true); });
        Assert.True(host.RunUntil(() => done, out var spent, timeoutSeconds: 0.5));
        // The virtual clock stops at the time-out while the host goes on waiting in real time, so
        // the extra wait does not count as spent.
        Assert.Equal(0.5, spent, 6);
    }

    [Fact]
    public void Work_handed_over_past_the_time_out_still_gets_virtual_time_for_what_it_waits_on()
    {
        var host = new HeadlessHost(0.1);
        host.Step();
        var done = false;
        System.Collections.IEnumerator Entry()
        {
            yield return new WaitForSeconds(0.3f);
            done = true;
        }
        // The routine starts only when the 0.5 virtual seconds are likely used up, yet needs 0.3
        // more. With the clock left standing it would never finish.
        _ = Task.Run(async () => { await Task.Delay(200); host.Loop.Scheduler.Post(() => host.Loop.Scheduler.StartRoutine(Entry())); });
        Assert.True(host.RunUntil(() => done, timeoutSeconds: 0.5));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void A_frame_delta_that_would_never_advance_is_refused(double delta)
    {
        var host = new HeadlessHost();
        // NaN is worth its own row: a comparison such as delta <= 0 is false for it. The setter
        // and the constructor must both refuse.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.FrameDelta = delta);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(delta));
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Describe_lists_the_tree_with_activity_and_world_rects()
    {
        var host = new HeadlessHost();
        var root = new Element("Canvas");
        root.Transform.Pivot = Vector2.Zero;
        root.Transform.SizeDelta = new Vector2(1242, 2688);
        var panel = new Element("Panel", root);
        panel.Transform.SizeDelta = new Vector2(200, 100);
        panel.AddComponent<Marker>().Enabled = false;
        new Element("Label", panel);
        panel.SetActive(false);

        var text = host.Describe();
        Assert.Contains("scene ", text);
        Assert.Contains("  Canvas [active] x:0 y:0 w:1242 h:2688\n", text);
        // The panel is centred in the canvas: (1242 - 200) / 2 = 521 and (2688 - 100) / 2 = 1294.
        Assert.Contains("    Panel [inactive] x:521 y:1294 w:200 h:100 {Marker (disabled)}\n", text);
        // The label's own flag is still on; only its parent is off. It has the default size of 100
        // by 100, so x is 521 + (200 - 100) / 2 = 571.
        Assert.Contains("      Label [inactive in parent] x:571 y:1294 w:100 h:100\n", text);
    }
}
