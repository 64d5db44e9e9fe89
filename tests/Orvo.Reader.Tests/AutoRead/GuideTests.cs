/*
 * Tests the guides that lift key elements into a popup above the darkened stage and put them back
 * when they end. GuidTrigger starts a guide with its elements; GuidType.None with no elements ends
 * the showing one as learnt, while EndCurrent or another guide ends it unlearnt. A learnt guide
 * does not show again. Taps that should carry the story on are counted through an IStoryAdvance
 * registered in the constructor.
 */
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Reader.Tests.AutoRead;

public class GuideTests : AutoReadStageTest
{
    private int advances;

    /// <summary>
    /// The guide reaches the story through IOC, so registering this one turns each request to go on
    /// into a count the tests can read.
    /// </summary>
    public GuideTests() => IOC.Register(typeof(Advance), new Advance(() => advances++));

    private sealed class Advance(Action advanced) : IStoryAdvance
    {
        public void NextBoard() => advanced();
    }

    /// <summary>A presenter whose two key elements share a name (as option items do), each with its own parent and place.</summary>
    private (Element A, Element B) KeyElements()
    {
        // The first item stands between two siblings (index 1) and the second stands first (index
        // 0), so an element merely appended to its old parent on return would be noticed.
        var presenter = new Element("Presenter", Root);
        var left = new Element("Left", presenter);
        var right = new Element("Right", presenter);
        new Element("Before", left);
        var a = new Element("Item", left);
        new Element("After", left);
        var b = new Element("Item", right);
        new Element("After", right);
        return (a, b);
    }

    [Theory]
    [InlineData(GuidType.NextNode)]
    [InlineData(GuidType.NoteNextNode)]
    [InlineData(GuidType.DressupSelect)]
    [InlineData(GuidType.OptionSelect)]
    [InlineData(GuidType.AutoReade)]
    public void Each_guide_shows_once_and_puts_every_lifted_element_back_where_it_was(GuidType type)
    {
        var (a, b) = KeyElements();
        var (pa, pb) = (a.Parent!, b.Parent!);
        Guide.GuidTrigger(type, [a, b]);
        Host.Step();
        Assert.True(Guide.IsGuiding);
        Assert.Same(GuidePopup!.Element, a.Parent);
        Assert.Same(GuidePopup.Element, b.Parent);

        Guide.GuidTrigger(GuidType.None, []);
        Host.Step();
        Assert.False(Guide.IsGuiding);
        // The order of the names shows that the element returned to its own place among its
        // siblings, not to the end.
        Assert.Equal(["Before", "Item", "After"], pa.Children.Select(c => c.Name));
        Assert.Same(pb, b.Parent);
        Assert.Equal(0, b.SiblingIndex);
        Assert.True(GuidManager.IsLearnt(type));

        // The type is learnt by now, so this trigger must neither show a guide nor lift anything.
        Guide.GuidTrigger(type, [a, b]);
        Host.Step();
        Assert.False(Guide.IsGuiding);
        Assert.Same(pa, a.Parent);
    }

    /// <summary>
    /// Replacing a guide differs from ending it with None: the elements go home either way, but the
    /// replaced type stays unlearnt and may show again later.
    /// </summary>
    [Fact]
    public void A_new_guide_over_a_showing_one_ends_it_unlearnt_with_its_elements_home()
    {
        var (a, b) = KeyElements();
        var home = a.Parent!;
        Guide.GuidTrigger(GuidType.NextNode, [a]);
        Host.Step();
        Guide.GuidTrigger(GuidType.OptionSelect, [b]);
        Host.Step();
        Assert.Same(home, a.Parent);
        Assert.Same(GuidePopup!.Element, b.Parent);
        Assert.Equal(GuidType.OptionSelect, Guide.CurrentGuidType);
        Assert.False(GuidManager.IsLearnt(GuidType.NextNode));
    }

    [Fact]
    public void An_element_destroyed_while_lifted_is_skipped_and_a_lifted_one_whose_parent_went_goes_too()
    {
        var (a, b) = KeyElements();
        var bHome = b.Parent!;
        Guide.GuidTrigger(GuidType.OptionSelect, [a, b]);
        Host.Step();
        Element.Destroy(a);
        // The second element is in the popup at this moment, so it outlives its parent at first.
        // With no home to return to, it is destroyed when the guide ends.
        Element.Destroy(bHome);
        Host.Step();
        Guide.GuidTrigger(GuidType.None, []);
        Host.Step(2);
        Assert.True(b.IsDestroyed);
        Assert.Empty(GuidePopup!.LiftedElements);
    }

    [Fact]
    public void A_tap_on_the_tap_guide_within_half_a_second_only_marks_it_and_a_later_one_goes_on()
    {
        var (a, _) = KeyElements();
        Guide.GuidTrigger(GuidType.NextNode, [a]);
        Host.Step();
        // This tap comes a frame after the guide showed: it marks the type learnt but leaves the
        // guide up and the story where it is. The tap after another 0.5 s closes the guide and
        // advances once.
        Tap(GuidePopup!.Element);
        Assert.True(GuidManager.IsLearnt(GuidType.NextNode));
        Assert.True(Guide.IsGuiding);
        Assert.Equal(0, advances);

        Host.RunFor(0.5);
        Tap(GuidePopup.Element);
        Host.Step();
        Assert.False(Guide.IsGuiding);
        Assert.Equal(1, advances);
        Assert.Equal("Left", a.Parent!.Name);
    }

    [Fact]
    public void The_option_guide_hand_visits_the_options_in_turn_and_a_guide_hidden_early_never_shows_it()
    {
        var list = new Element("List", Root);
        list.Transform.SizeDelta = new System.Numerics.Vector2(1080, 600);
        var items = new List<Element>();
        for (var i = 0; i < 2; i++)
        {
            var item = new Element("OptionItem", list);
            item.Transform.SizeDelta = new System.Numerics.Vector2(1080, 172);
            // Puts the items at y 200 and y -100, the two heights the hand is expected to visit.
            item.Transform.AnchoredPosition = new System.Numerics.Vector2(0, 200 - 300 * i);
            item.AddComponent<Orvo.Narrix.UI.Node.OptionItem>();
            items.Add(item);
        }
        Guide.GuidTrigger(GuidType.OptionSelect, [list]);
        Host.RunFor(0.9);
        Assert.False(GuidePopup!.Option!.ActiveSelf);
        Host.RunFor(0.65);   // the hand is 0.5 s into its move to the first option
        Assert.True(GuidePopup.Option.ActiveSelf);
        AssertNear(new System.Numerics.Vector2(400, 200), GuidePopup.Hand!.AnchoredPosition);
        // The hand goes from one option to the next within a second: y 200 at 1.55 s, y -100 at
        // 2.55 s and back to y 200 at 3.55 s.
        Host.RunFor(1.0);
        AssertNear(new System.Numerics.Vector2(400, -100), GuidePopup.Hand.AnchoredPosition);
        Host.RunFor(1.0);
        AssertNear(new System.Numerics.Vector2(400, 200), GuidePopup.Hand.AnchoredPosition);

        // EndCurrent does not mark the type learnt, so the same guide can be triggered again right
        // away.
        Guide.EndCurrent();
        Guide.GuidTrigger(GuidType.OptionSelect, [list]);
        // Ends the guide before its hand is due, then runs past the time at which the hand
        // appeared in the first round, so a delayed show left running would be caught.
        Host.RunFor(0.5);
        Guide.EndCurrent();
        Host.RunFor(1.0);
        Assert.False(GuidePopup.Option.ActiveSelf);
        Assert.False(GuidManager.IsLearnt(GuidType.OptionSelect));
    }

    /// <summary>
    /// Unlike the tap guide, this one ends on a tap in its first frames. It leaves the story alone
    /// and schedules the bar to hide.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // beside the tip, on the darkening
    public void The_auto_read_guide_ends_learnt_on_a_tap_on_its_tip_or_beside_it_and_goes_nowhere(bool onTip)
    {
        var (a, _) = KeyElements();
        Guide.GuidTrigger(GuidType.AutoReade, [a]);
        Host.Step();
        Tap(onTip ? GuidePopup!.AutoReadTip! : GuidePopup!.Element);
        Host.Step();
        Assert.False(Guide.IsGuiding);
        Assert.True(GuidManager.IsLearnt(GuidType.AutoReade));
        Assert.Equal(0, advances);
        Assert.True(Bar.IsHideScheduled);
    }

    private static void AssertNear(System.Numerics.Vector2 expected, System.Numerics.Vector2 actual) =>
        Assert.True(System.Numerics.Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, found {actual}");
}
