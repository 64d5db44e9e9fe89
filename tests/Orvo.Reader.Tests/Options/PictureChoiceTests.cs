/*
 * Plays a two-option picture choice through the stage inherited from ChoiceStage and checks what
 * the reader shows, reports and asks to be paid for. Each test calls Open first, which starts the
 * story and waits for the choice to settle. The picture list and the single shared option item are
 * then read together, because a tap on a picture changes which option the shared item stands for.
 */
using System.Numerics;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.Options;

public class PictureChoiceTests : ChoiceStage
{
    // The cheaper option comes first in the story.
    private const string Nodes = """
        "q1": { "id": "q1", "type": "select_chat", "role_id": "r1", "content": "Which cup, ${r1}?", "options": ["o1", "o2"] },
        "o1": { "id": "o1", "type": "option_chat", "content": "Matcha", "next_id": "n1", "option_res": "cup_a" },
        "o2": { "id": "o2", "type": "option_chat", "content": "Latte", "next_id": "n2", "option_res": "cup_b" },
        "n1": { "id": "n1", "type": "chat", "content": "One", "end": true },
        "n2": { "id": "n2", "type": "chat", "content": "Two", "end": true }
        """;
    /// <summary>
    /// Only o2 has a price entry, so it is the dearer option although the story lists it second.
    /// </summary>
    private const string Prices = """{ "o2": { "playing": { "coin_number": "5", "action_type": "diamond" } } }""";

    private OptionItem Shared => Pictures.optionItem!;

    private void Open()
    {
        Start(Nodes, Prices);
        // Waits for both the node and the shared item's entrance, so the tests never tap or
        // measure a choice that is still arriving.
        Assert.True(Host.RunUntil(() => Manager.nodeDict.Values.OfType<OptionImageUINode>().Any() && Shared.IsEntered, 10));
    }

    [Fact]
    public void The_dearer_picture_comes_first_preselected_and_reports_its_place_in_the_story()
    {
        Open();
        var pictures = Pictures.optionImageItemLst;
        Assert.Equal(("o2", new Vector3(0, 580, 0)), (pictures[0].OptionId, pictures[0].Transform.LocalPosition));
        Assert.Equal(("o1", new Vector3(0, 146, 0)), (pictures[1].OptionId, pictures[1].Transform.LocalPosition));
        // The list holds more pictures than this story has options, and the third one must stay
        // hidden.
        Assert.False(pictures[2].Element.ActiveSelf);
        Assert.Equal(("o2", true, 1f), (Shared.optionId, pictures[0].IsSelectShown, pictures[0].Alpha));
        var shown = Assert.Single(Reports("optionShow"));
        // The number reported is the zero-based place in the story, not on screen: o2 is shown
        // first but reports 1.
        Assert.Equal(("o2", "1"), (Field(shown, "option_id"), Field(shown, "option_number")));
        Assert.Single(Data("nx_get_diamond_number"));
        Assert.Equal("Which cup, Mia?", Pictures.Element.Find("optionInfo/contentText")!.GetComponent<Orvo.Engine.UI.TextLabel>()!.Text);
    }

    [Fact]
    public void Tapping_the_other_picture_moves_the_mark_and_shows_its_option()
    {
        Open();
        var pictures = Pictures.optionImageItemLst;
        Tap(pictures[1]);
        Assert.Equal(("o1", false, 0.7f, true), (Shared.optionId, pictures[0].IsSelectShown, pictures[0].Alpha, pictures[1].IsSelectShown));
        Assert.Equal(["o2", "o1"], Reports("optionShow").Select(r => Field(r, "option_id")));
        // The shared item has to enter again after the switch before it is tapped.
        Assert.True(Host.RunUntil(() => Shared.IsEntered, 5));
        Tap(Shared);
        // o1 has no price, so the tap leads straight to its next_id, n1, with no payment answered.
        Assert.True(ReachesNode("n1"));
    }

    [Fact]
    public void Pictures_take_no_tap_while_a_payment_is_outstanding()
    {
        Open();
        Tap(Shared);
        Assert.Single(Data("nx_pay_option"));
        Tap(Pictures.optionImageItemLst[1]);
        Assert.Equal("o2", Shared.optionId);
        // A refused payment ends the wait, so the same tap that was ignored above now selects o1.
        Pay(false);
        Tap(Pictures.optionImageItemLst[1]);
        Assert.Equal("o1", Shared.optionId);
    }
}
