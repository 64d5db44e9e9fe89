/*
 * Checks that pointer presses and releases queued between two frames each reach the element under
 * them in order, by giving a Recorder and a Button the same taps and comparing the event list and
 * the click count.
 */
using System.Numerics;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

/// <summary>A tap shorter than a frame (a touchpad tap, a long frame) is still a tap.</summary>
public class SameFrameTapTests
{
    [Theory]
    [InlineData(1, "a:down a:up a:click")]
    [InlineData(2, "a:down a:up a:click a:down a:up a:click")]
    public void Presses_and_releases_seen_in_one_frame_each_make_a_click(int taps, string events)
    {
        var s = new UIScene();
        var a = s.ImageBox("a", 0, 0, 400, 400).Element.AddComponent<Recorder>();
        var button = s.ImageBox("b", 500, 0, 400, 400).Element.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Host.Step();

        foreach (var at in new[] { new Vector2(200, 200), new Vector2(700, 200) })
        {
            var p = s.Events.CanvasToScreen(at);
            s.Host.Loop.Input.PointerMove(p);
            // No Step runs inside this loop, so with two taps four pointer changes wait for the
            // single Step below and must come out as two clicks, not one.
            for (var i = 0; i < taps; i++)
            {
                s.Host.Loop.Input.PointerDown(p);
                s.Host.Loop.Input.PointerUp(p);
            }
            s.Host.Step();
        }

        Assert.Equal(events, string.Join(" ", a.Events));
        Assert.Equal(taps, clicks);
        Assert.False(s.Host.Loop.Input.PointerPressed);
    }
}
