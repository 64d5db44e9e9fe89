/*
 * Checks which target a canvas point resolves to, either by calling Raycast or, for groups, by
 * tapping and seeing which handler reacts. The rules covered are draw order, canvas sort order,
 * the raycast flag, enabled and active state, canvas groups and masks. Tests change a property on
 * a live scene and ask again. The Raycast tests do so without stepping a frame themselves, so they
 * rely on such changes being seen at once.
 */
using System.Numerics;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void Overlapping_targets_the_last_drawn_wins_and_non_targets_are_transparent()
    {
        var s = new UIScene();
        var back = s.ImageBox("back", 0, 0, 400, 400);
        var front = s.ImageBox("front", 100, 100, 200, 200);
        var child = s.ImageBox("child", 0, 0, 50, 50, back.Element); // drawn after back, before front
        var decoration = s.ImageBox("decoration", 0, 0, 400, 400);
        decoration.RaycastTarget = false;

        // The decoration is drawn last and covers this point too, but it is no raycast target, so
        // the front box answers.
        Assert.Same(front, s.Events.Raycast(new Vector2(150, 150)));
        Assert.Same(child, s.Events.Raycast(new Vector2(20, 20)));
        Assert.Same(back, s.Events.Raycast(new Vector2(350, 350)));
        Assert.Null(s.Events.Raycast(new Vector2(500, 500)));

        front.Enabled = false;
        Assert.Same(back, s.Events.Raycast(new Vector2(150, 150)));
        back.Element.SetActive(false);
        // The point lies over both back and its child. Deactivating the parent element takes the
        // child out as well.
        Assert.Null(s.Events.Raycast(new Vector2(20, 20)));
    }

    [Fact]
    public void A_later_canvas_by_sort_order_is_above_whatever_its_elements_order()
    {
        var s = new UIScene();
        var reader = s.ImageBox("reader", 0, 0, 400, 400);
        var hostRoot = new Element("HostCanvas");
        var hostCanvas = hostRoot.AddComponent<Canvas>();
        hostCanvas.SortOrder = 10;
        var dialog = s.ImageBox("dialog", 0, 0, 200, 200, hostRoot);
        // By element order the host canvas now comes first and would lie underneath, so its sort
        // order of 10 alone puts the dialog on top.
        hostRoot.SetAsFirstSibling();
        s.Canvas.SortOrder = 0;

        Assert.Same(dialog, s.Events.Raycast(new Vector2(50, 50)));
        hostCanvas.SortOrder = -1;
        Assert.Same(reader, s.Events.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_taps_through_and_a_disabled_group_swallows_them()
    {
        var s = new UIScene();
        var below = s.ImageBox("below", 0, 0, 400, 400).Element.AddComponent<Recorder>();
        var panel = s.Box("panel", 0, 0, 400, 400);
        var group = panel.AddComponent<CanvasGroup>();
        var button = s.ImageBox("button", 100, 100, 200, 200, panel).Element.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var point = new Vector2(150, 150);

        s.Host.Tap(point);
        Assert.Equal(1, clicks);
        Assert.Empty(below.Events);

        // The group sits on the panel, yet it governs the button inside it: the tap passes through
        // both to the box below.
        group.BlocksRaycasts = false;
        s.Host.Tap(point);
        Assert.Equal(1, clicks);
        Assert.Equal(["below:down", "below:up", "below:click"], below.Events);

        below.Events.Clear();
        group.BlocksRaycasts = true;
        // The button is still hit but may not react, so the tap neither clicks it nor falls
        // through to the box below.
        group.Interactable = false;
        // State and tint follow the group at once, with no frame stepped in between.
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.TintColor);
        s.Host.Tap(point);
        Assert.Equal(1, clicks);
        Assert.Empty(below.Events);

        // A nested group that ignores its parents decides for itself.
        var inner = button.Element.AddComponent<CanvasGroup>();
        // The panel's group is still not interactable. The button's own group cuts that off, so
        // the count goes from 1 to 2.
        inner.IgnoreParentGroups = true;
        s.Host.Tap(point);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        var s = new UIScene();
        var viewport = s.Box("viewport", 0, 0, 200, 200);
        viewport.AddComponent<RectMask>();
        // The row spans y 150 to 250 and the mask ends at 200: 175 is inside both, 225 is inside
        // the row alone.
        var inside = s.ImageBox("row", 0, 150, 200, 100, viewport); // half of it sticks out above
        Assert.Same(inside, s.Events.Raycast(new Vector2(100, 175)));
        Assert.Null(s.Events.Raycast(new Vector2(100, 225)));
    }
}
