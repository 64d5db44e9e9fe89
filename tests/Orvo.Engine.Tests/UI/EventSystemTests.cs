/*
 * Drives a UI scene with simulated taps, drags, holds, keys and wheel turns, and checks which
 * elements receive which pointer events and in what order. Each test builds its own UIScene,
 * places image boxes as targets, puts handlers on them and lets the scene's host inject the input.
 * The main evidence is the "name:event" list kept by Recorder, so a test with several phases
 * clears the list between them, and two handlers may share one list to show their relative order.
 * Button tests count listener calls instead.
 */
using System.Numerics;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_with_a_handler()
    {
        var s = new UIScene();
        var card = s.ImageBox("card", 0, 0, 400, 400).Element;
        var rec = card.AddComponent<Recorder>();
        s.ImageBox("icon", 10, 10, 50, 50, card);
        var label = s.ImageBox("label", 100, 10, 50, 50, card).Element;
        var onlyClick = label.AddComponent<ClickOnly>();
        // Both handlers write to one list, so the assertions also see the order of events between
        // card and label.
        onlyClick.Events = rec.Events;

        // The point lies on the icon (10 to 60 on both axes), which has no handler, so all three
        // events climb to the card.
        s.Host.Tap(new Vector2(30, 30));
        Assert.Equal(["card:down", "card:up", "card:click"], rec.Events);

        // Down and up are on the card (the nearest with them), the click on the label.
        rec.Events.Clear();
        s.Host.Tap(new Vector2(120, 30));
        Assert.Equal(["card:down", "card:up", "label:click"], rec.Events);
    }

    [Fact]
    public void Release_on_another_handler_or_after_a_drag_is_not_a_click()
    {
        var s = new UIScene();
        var a = s.ImageBox("a", 0, 0, 200, 200).Element.AddComponent<Recorder>();
        var b = s.ImageBox("b", 300, 0, 200, 200).Element.AddComponent<Recorder>();
        // With a shared list, any event that reached b would show up in the assertion on a.
        b.Events = a.Events;

        // The press starts on a and is released over b (x from 300 to 500). Three frames give
        // three drag events, and b gets nothing, not even the up.
        s.Host.Drag(new Vector2(100, 100), new Vector2(400, 100), frames: 3);
        Assert.Equal(["a:down", "a:begin", "a:drag", "a:drag", "a:drag", "a:up", "a:end"], a.Events);

        a.Events.Clear();
        s.Host.Drag(new Vector2(100, 100), new Vector2(105, 100), frames: 2); // within the threshold
        // There is no begin or drag here, and the release on the same element still counts as a
        // click.
        Assert.Equal(["a:down", "a:up", "a:click"], a.Events);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        var s = new UIScene();
        var list = s.ImageBox("list", 0, 0, 400, 800).Element;
        var scroller = list.AddComponent<Recorder>();
        var button = s.ImageBox("button", 0, 0, 400, 100, list).Element.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The press lands on the button, at y 50 of its 100. Leaving the pointer down lets the
        // test see that the button has returned to Normal while the drag is still running.
        s.Host.Drag(new Vector2(200, 50), new Vector2(200, 400), frames: 4, release: false);
        Assert.Equal(SelectionState.Normal, button.State);
        // The first entry is begin and not down: the press went to the button, and the list came
        // in when the drag started.
        Assert.Equal("list:begin", scroller.Events[0]);
        // The input takes screen coordinates, so the canvas point is converted first. The step
        // that follows lets the loop handle the release.
        s.Host.Loop.Input.PointerUp(s.Events.CanvasToScreen(new Vector2(200, 400)));
        s.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Equal("list:end", scroller.Events[^1]);
    }

    [Fact]
    public void Holding_still_is_a_long_press_which_replaces_the_click()
    {
        var s = new UIScene();
        var rec = s.ImageBox("item", 0, 0, 200, 200).Element.AddComponent<Recorder>();

        // 0.3 s is still a click and 0.6 s is a long press, so the limit lies between them. After
        // a long press the release gives an up but no click.
        s.Host.PressAndHold(new Vector2(100, 100), seconds: 0.3);
        Assert.Equal(["item:down", "item:up", "item:click"], rec.Events);

        rec.Events.Clear();
        s.Host.PressAndHold(new Vector2(100, 100), seconds: 0.6);
        Assert.Equal(["item:down", "item:long", "item:up"], rec.Events);
    }

    [Fact]
    public void Keys_tap_the_stage_through_the_pointer_path_and_escape_asks_to_go_back()
    {
        var s = new UIScene();
        var stage = s.ImageBox("stage", 0, 0, 1242, 2688);
        stage.Alpha = 0; // invisible, still a target
        var rec = stage.Element.AddComponent<Recorder>();
        s.ImageBox("bubble", 0, 0, 1242, 2688); // covers the stage: a key tap still goes to the stage
        var back = 0;
        s.Events.BackRequested += () => back++;

        s.Host.Key(Key.Space);
        Assert.Empty(rec.Events);                  // no target set yet
        s.Events.StageTapTarget = stage.Element;
        foreach (var key in new[] { Key.Space, Key.Enter, Key.Right }) s.Host.Key(key);
        Assert.Equal(Enumerable.Repeat(new[] { "stage:down", "stage:up", "stage:click" }, 3).SelectMany(x => x), rec.Events);

        var group = stage.Element.AddComponent<CanvasGroup>();
        group.Interactable = false;
        rec.Events.Clear();
        s.Host.Key(Key.Enter);
        Assert.Empty(rec.Events);                  // as a real tap: a disabled group swallows it

        group.Interactable = true;
        var hostScreen = new Element("HostCanvas");
        // The dialog has a canvas of its own with a higher order. That is what stops the key,
        // since the bubble covers the stage just as fully and does not.
        hostScreen.AddComponent<Canvas>().SortOrder = 10;
        s.ImageBox("dialog", 0, 0, 1242, 2688, hostScreen);
        s.Host.Key(Key.Enter);
        Assert.Empty(rec.Events);                  // a host dialog above the reader keeps the keys
        hostScreen.SetActive(false);
        s.Host.Key(Key.Enter);
        Assert.Equal(3, rec.Events.Count);

        s.Host.Key(Key.Escape);
        // The counter has run since the start of the test, so 1 also shows that Space, Enter and
        // Right did not ask to go back.
        Assert.Equal(1, back);
    }

    [Fact]
    public void Installing_the_UI_again_changes_nothing()
    {
        var s = new UIScene();
        // A second install must return the same system. The single event sequence and single draw
        // command below show that neither input nor drawing was hooked up twice.
        Assert.Same(s.UI, UISystem.Install(s.Host.Loop));
        var rec = s.ImageBox("button", 0, 0, 200, 200).Element.AddComponent<Recorder>();
        s.Host.Tap(new Vector2(100, 100));
        Assert.Equal(["button:down", "button:up", "button:click"], rec.Events);
        Assert.Single(s.Draw.Commands);
    }

    [Fact]
    public void Wheel_goes_to_the_scroll_handler_under_the_pointer()
    {
        var s = new UIScene();
        var rec = s.ImageBox("list", 0, 0, 200, 200).Element.AddComponent<Recorder>();
        s.Host.Wheel(1, at: new Vector2(500, 500));
        Assert.Empty(rec.Events);
        s.Host.Wheel(1, at: new Vector2(100, 100));
        Assert.Equal(["list:scroll"], rec.Events);
    }

    [Fact]
    public void A_copied_control_does_not_share_listeners_with_its_original()
    {
        var s = new UIScene();
        var button = s.ImageBox("button", 0, 0, 200, 200).Element.AddComponent<Button>();
        var original = 0;
        // This listener is added before the copy is made, so a copy that carried listeners along
        // would raise the original's count.
        button.OnClick.AddListener(() => original++);
        var copy = Element.Instantiate(button.Element, s.Root).GetComponent<Button>()!;
        // Moves the copy to x 300 to 500, clear of the original at 0 to 200, so that the tap at x
        // 400 can hit just one of them.
        copy.Transform.AnchoredPosition = new Vector2(300, 0);
        var copied = 0;
        copy.OnClick.AddListener(() => copied++);

        s.Host.Tap(new Vector2(400, 100));
        Assert.Equal((0, 1), (original, copied));
        // The copied reference must point at the copy's own image, or the copy would tint the
        // original.
        Assert.Same(copy.Element.GetComponent<Image>(), copy.TargetGraphic);
    }
}
