/*
 * Drives a vertical ScrollRect through a headless loop and checks where its content comes to rest.
 * Build makes the scene and runs one frame, then each test drags, turns the wheel, or sets a
 * position and reads the content's AnchoredPosition.Y. That value is 0 at the top and grows as the
 * content moves up, to content height minus 600 at the end. The normalised position runs the other
 * way, from 1 at the top to 0 at the end.
 */
using System.Numerics;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400×600 viewport at (0, 0) with content anchored and pivoted at its top.</summary>
    private static (UIScene S, ScrollRect Scroll, Element Content) Build(float contentHeight)
    {
        var s = new UIScene();
        var view = s.ImageBox("scroll", 0, 0, 400, 600).Element;
        view.AddComponent<RectMask>();
        var content = new Element("content", view);
        var t = content.Transform;
        // Both anchors lie on the view's top edge and span its width, so a SizeDelta of (0, h)
        // means as wide as the view and h tall. With the pivot at the top too, AnchoredPosition.Y
        // is exactly the hidden height above the view.
        t.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = new Vector2(0, contentHeight);
        t.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        s.Host.Step();
        return (s, scroll, content);
    }

    [Theory]
    [InlineData(1f, 0f)]      // top: content top at the view top
    [InlineData(0f, 1400f)]   // bottom: 2000 - 600 hidden
    [InlineData(0.25f, 1050f)]
    public void Normalised_position_reads_and_sets_where_the_content_stands(float normalised, float y)
    {
        var (_, scroll, content) = Build(2000);
        scroll.VerticalNormalizedPosition = normalised;
        Assert.Equal(y, content.Transform.AnchoredPosition.Y, 2);
        Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Dragging_past_either_end_is_clamped()
    {
        var (s, scroll, content) = Build(2000);
        s.Host.Drag(new Vector2(200, 300), new Vector2(200, 100), frames: 4); // pull down at the top
        s.Host.Step(5);
        Assert.Equal(0f, content.Transform.AnchoredPosition.Y, 2);

        // Each drag moves the content up by at most 540 because the pointer has to start inside
        // the 600 tall view. Three make 1620, more than the 1400 there is, and RunFor lets any
        // remaining motion end.
        s.Host.Drag(new Vector2(200, 50), new Vector2(200, 590), frames: 4);
        s.Host.Drag(new Vector2(200, 50), new Vector2(200, 590), frames: 4);
        s.Host.Drag(new Vector2(200, 50), new Vector2(200, 590), frames: 4);
        s.Host.RunFor(2);
        Assert.Equal(1400f, content.Transform.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void An_elastic_view_gives_a_little_past_the_edge_and_springs_back()
    {
        var (s, scroll, content) = Build(2000);
        scroll.MovementType = MovementType.Elastic;
        // The pointer stays down so that the stretched position can be read before the spring
        // starts. The content must follow by less than the 300 the pointer moved.
        s.Host.Drag(new Vector2(200, 500), new Vector2(200, 200), frames: 4, release: false); // pull down 300 at the top
        var y = content.Transform.AnchoredPosition.Y;
        Assert.InRange(y, -299f, -1f);

        s.Host.Loop.Input.PointerUp(s.Events.CanvasToScreen(new Vector2(200, 200)));
        s.Host.RunFor(1);
        Assert.Equal(0f, content.Transform.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_stays_at_the_top()
    {
        // With 300 in a view of 600 nothing is hidden, so there is no range to divide by: the
        // position reads as 1, and setting 0 must not move the content.
        var (s, scroll, content) = Build(300);
        s.Host.Drag(new Vector2(200, 100), new Vector2(200, 500), frames: 4);
        s.Host.Wheel(3, at: new Vector2(200, 300));
        s.Host.Step(3);
        Assert.Equal(0f, content.Transform.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(0f, content.Transform.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_fling_coasts_slows_down_and_stops_inside_the_edges()
    {
        // The content is long so that the fling ends by slowing down, not by hitting the end at
        // 20000 - 600 = 19400.
        var (s, scroll, content) = Build(20000);
        s.Host.Drag(new Vector2(200, 50), new Vector2(200, 450), frames: 4);
        var atRelease = content.Transform.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 1000, $"velocity {scroll.Velocity.Y}");

        s.Host.Step(10);
        var later = content.Transform.AnchoredPosition.Y;
        Assert.True(later > atRelease + 100, "it keeps moving after the release");
        var v = scroll.Velocity.Y;
        s.Host.RunFor(1);
        Assert.True(scroll.Velocity.Y < v * 0.2f, "and slows down");
        s.Host.RunFor(10);
        // The speed must reach exactly zero, not just shrink towards it.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var y = content.Transform.AnchoredPosition.Y;
        Assert.InRange(y, 0, 19400);
    }

    [Fact]
    public void Wheel_scrolls_towards_the_end_and_stops_there()
    {
        var (s, scroll, content) = Build(1000);
        scroll.ScrollSensitivity = 100;
        s.Host.Wheel(1, at: new Vector2(200, 300));
        Assert.Equal(100f, content.Transform.AnchoredPosition.Y, 2);
        // Ten notches ask for 1000 more, but only 1000 - 600 = 400 can be scrolled in all.
        s.Host.Wheel(10, at: new Vector2(200, 300));
        Assert.Equal(400f, content.Transform.AnchoredPosition.Y, 2);
        s.Host.Wheel(-1, at: new Vector2(200, 300));
        Assert.Equal(300f, content.Transform.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_scroll_bar_follows_the_content_and_moves_it()
    {
        var (s, scroll, content) = Build(2400);
        var barElement = s.ImageBox("bar", 400, 0, 20, 600).Element;
        var bar = barElement.AddComponent<Scrollbar>();
        var handle = new Element("handle", barElement);
        handle.AddComponent<Image>();
        // A zero SizeDelta leaves the handle's rectangle to its anchors alone, which the bar
        // moves.
        handle.Transform.SizeDelta = Vector2.Zero;
        bar.Handle = handle;
        scroll.VerticalScrollbar = bar;
        s.Host.Step();
        // The size is the visible share, 600 / 2400. At value 0.5 the handle starts at (1 - 0.25)
        // * 0.5 = 0.375 of the bar.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        s.Host.Step();
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(new Vector2(0, 0.375f), handle.Transform.AnchorMin);

        // No Step follows, so a change of the bar's value has to move the content at once, here to
        // 2400 - 600.
        bar.Value = 0;
        Assert.Equal(1800f, content.Transform.AnchoredPosition.Y, 2);
    }
}
