/*
 * Drives the chrome with pointer input and checks the visible answer: a pooled ripple at the
 * touched point, and a scale change on a held button. The host is run forward between input and
 * check so that the animations can play out.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Reader.Tests.Chrome;

public class TouchFeedbackTests : ChromeTest
{
    [Fact]
    public void A_touch_shows_a_ripple_where_it_landed_and_the_ripple_is_reused_after_it_went()
    {
        var manager = Root.Find("Chrome/ClickEffect")!.GetComponent<ClickEffectMgr>()!;
        Host.Tap(new Vector2(300, 2000));
        var ripple = Assert.Single(manager.Pool);
        Assert.True(ripple.Element.ActiveSelf);
        // The ripple's position is the touch point minus (621, 1344), so the tap at (300, 2000)
        // gives (-321, 656).
        Assert.Equal(new Vector2(300 - 621, 2000 - 1344), ripple.Transform.AnchoredPosition);

        // Running just past the ripple's life puts it back in the pool before the second tap.
        Host.RunFor(ClickEffect.LifeSeconds + 0.05);
        Assert.False(ripple.Element.ActiveSelf);
        Host.Tap(new Vector2(900, 500));
        Assert.Same(ripple, Assert.Single(manager.Pool));
        Assert.Equal(new Vector2(900 - 621, 500 - 1344), ripple.Transform.AnchoredPosition);
    }

    [Fact]
    public void A_pressed_button_gives_and_comes_back()
    {
        var home = Root.Find("Chrome/TopTitle/Home")!;
        var point = home.Transform.WorldRect.Center;
        var screen = Orvo.Engine.Input.EventSystem.Of(Host.Loop).CanvasToScreen(point);
        Host.Loop.Input.PointerMove(screen);
        Host.Loop.Input.PointerDown(screen);
        Host.RunFor(0.15);
        Assert.Equal(ButtonHandler.PressedScale, home.Transform.LocalScale.X, 3);
        Host.Loop.Input.PointerUp(screen);
        Host.RunFor(0.15);
        Assert.Equal(1f, home.Transform.LocalScale.X, 3);
    }
}
