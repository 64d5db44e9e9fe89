using Orvo.Engine.Rendering;

namespace Orvo.Engine.Tests.Graphics;

/// <summary>Motion on a picture left alone is drawn sparingly; input and anything new never wait.</summary>
public class AmbientPacerTests
{
    private const double Frame = 1.0 / 90;

    // A drawn frame that costs 15 ms of CPU, as on a software renderer: motion gets a frame every second.
    private static AmbientPacer Settled(out double now)
    {
        var pacer = new AmbientPacer();
        now = 10;
        Assert.True(pacer.ShouldDraw(now, changed: true, motionOnly: false, input: false));
        pacer.Drawn(now, 0.015);
        now += 2;
        return pacer;
    }

    [Fact]
    public void Motion_alone_waits_but_its_last_state_is_drawn_and_input_or_news_are_drawn_at_once()
    {
        var pacer = Settled(out var now);
        var interval = 0.015 / AmbientPacer.AmbientShare;
        Assert.True(pacer.ShouldDraw(now, true, true, false));
        pacer.Drawn(now, 0.015);
        // The motion stops one frame later: that last picture is owed, and drawn once the interval is over.
        Assert.False(pacer.ShouldDraw(now + Frame, true, true, false));
        Assert.False(pacer.ShouldDraw(now + interval / 2, false, false, false));
        Assert.True(pacer.ShouldDraw(now + interval, false, false, false));
        pacer.Drawn(now + interval, 0.015);
        Assert.False(pacer.ShouldDraw(now + 2 * interval, false, false, false));

        // A tap is answered in its own frame, and the motion it starts plays at the full rate for a while.
        now += 3 * interval;
        Assert.True(pacer.ShouldDraw(now, true, true, input: true));
        pacer.Drawn(now, 0.015);
        for (var t = now + Frame; t < now + AmbientPacer.LivelySeconds; t += Frame)
        {
            Assert.True(pacer.ShouldDraw(t, true, true, false));
            pacer.Drawn(t, 0.015);
        }
        Assert.False(pacer.ShouldDraw(now + AmbientPacer.LivelySeconds + Frame, true, true, false));

        // Something new appearing on its own is drawn at once, its entrance smoothly.
        now += 5 * interval;
        Assert.True(pacer.ShouldDraw(now, true, false, false));
        Assert.True(pacer.ShouldDraw(now + AmbientPacer.EntranceSeconds - Frame, true, true, false));
    }

    [Fact]
    public void Where_drawing_is_cheap_motion_is_drawn_every_frame()
    {
        var pacer = new AmbientPacer();
        var now = 10.0;
        pacer.ShouldDraw(now, true, false, false);
        pacer.Drawn(now, 0.0001);
        for (var i = 1; i < 300; i++)
        {
            now += Frame;
            Assert.True(pacer.ShouldDraw(now, true, true, false), $"frame {i}");
            pacer.Drawn(now, 0.0001);
        }
    }
}
