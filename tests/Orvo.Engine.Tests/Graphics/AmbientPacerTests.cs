using Orvo.Engine.Rendering;

namespace Orvo.Engine.Tests.Graphics;

/// <summary>Motion on a picture left alone is drawn sparingly; input and anything new never wait.</summary>
public class AmbientPacerTests
{
    private const double Frame = 1.0 / 90;

    // A drawn frame that costs 15 ms of CPU, as on a software renderer: motion gets a frame every second or two.
    private static AmbientPacer Settled(out double now)
    {
        var pacer = new AmbientPacer();
        now = 10;
        Assert.True(pacer.ShouldDraw(now, changed: true, motionOnly: false, input: false));
        pacer.Drawn(now, 0.015);
        now += 10;
        return pacer;
    }

    [Fact]
    public void Motion_alone_waits_but_its_last_state_is_drawn_and_input_or_news_are_drawn_at_once()
    {
        var pacer = Settled(out var now);
        Assert.True(pacer.ShouldDraw(now, true, true, false));
        pacer.Drawn(now, 0.015);
        Assert.True(pacer.ShouldDraw(now + Frame, true, true, false));
        pacer.Drawn(now + Frame, 0.015);
        Assert.True(pacer.ShouldDraw(now + 2 * Frame, true, true, false));
        pacer.Drawn(now + 2 * Frame, 0.015);
        // The saving is spent: the next moving frame waits. The motion stops one frame later, and that last picture is drawn then.
        Assert.False(pacer.ShouldDraw(now + 3 * Frame, true, true, false));
        Assert.True(pacer.Pending);
        Assert.True(pacer.ShouldDraw(now + 4 * Frame, false, false, false));
        pacer.Drawn(now + 4 * Frame, 0.015);
        Assert.False(pacer.ShouldDraw(now + 5 * Frame, false, false, false));

        // A tap is answered in its own frame, and the motion it starts plays at the full rate for a while.
        now += 20;
        Assert.True(pacer.ShouldDraw(now, true, true, input: true));
        pacer.Drawn(now, 0.015);
        for (var t = now + Frame; t < now + AmbientPacer.LivelySeconds; t += Frame)
        {
            Assert.True(pacer.ShouldDraw(t, true, true, false));
            pacer.Drawn(t, 0.015);
        }
        Assert.False(pacer.ShouldDraw(now + AmbientPacer.LivelySeconds + Frame, true, true, false));

        // Something new appearing on its own is drawn at once, even with the budget overspent; its entrance
        // then waits for the budget, and its settled state is drawn as soon as it stops.
        now += AmbientPacer.LivelySeconds + 2 * Frame;
        Assert.True(pacer.Credit < 0);
        Assert.True(pacer.ShouldDraw(now, true, false, false));
        pacer.Drawn(now, 0.015);
        Assert.False(pacer.ShouldDraw(now + Frame, true, true, false));
        Assert.True(pacer.ShouldDraw(now + 2 * Frame, false, false, false));
    }

    [Theory]
    [InlineData(0.0001)]  // a GPU: every frame
    [InlineData(0.002)]
    [InlineData(0.015)]   // a software renderer
    [InlineData(0.080)]   // dearer than the saving: still drawn, seldom
    public void Endless_motion_with_news_now_and_then_spends_what_the_budget_allows(double cost)
    {
        var pacer = new AmbientPacer();
        const double seconds = 60;
        double spent = 0, now = 0;
        int motion = 0, moving = 0;
        for (var i = 0; now < seconds; i++, now = i * Frame)
        {
            // A new word every five seconds: always drawn, and paid for from the same budget.
            var news = i % 450 == 0;
            if (!news) moving++;
            if (!pacer.ShouldDraw(now, true, motionOnly: !news, false)) continue;
            if (!news) motion++;
            pacer.Drawn(now, cost);
            spent += news ? 0 : cost;
        }
        if (cost * 90 <= AmbientPacer.AmbientShare * 0.9) Assert.Equal(moving, motion);
        // What motion drew stays within the share of a core over the run, beside the saving the run started with.
        Assert.True(spent <= AmbientPacer.AmbientShare * seconds + AmbientPacer.BurstSeconds + cost, $"spent {spent:0.000} s");
        Assert.True(motion >= Math.Min(moving, (int)(AmbientPacer.AmbientShare * seconds / cost) - 12), $"only {motion} motion frames");
    }
}
