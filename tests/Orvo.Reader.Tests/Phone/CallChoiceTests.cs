/*
 * Plays a phone call that stops at a choice of two answers and checks the options, the side of the
 * question bubble and the node reached by the option tapped. Chapter writes the nodes, Call from
 * the base stage opens them, and the host is stepped until the options accept taps.
 */
using Orvo.Engine.UI;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.Phone;

public class CallChoiceTests : CallStage
{
    /// <summary>
    /// Node can only write a next_id, so the empty one is swapped for the options list. The
    /// searched text must match Node's output to the space, or the replacement silently does
    /// nothing.
    /// </summary>
    private static string Chapter(string pos) =>
        Node("p1", "", type: "select_chat", pos: pos, content: "What do you say?").Replace("\"next_id\": \"\"", "\"options\": [\"o1\", \"o2\"]") + ","
        + """
          "o1": { "id": "o1", "type": "option_chat", "content": "Tonight.", "next_id": "p2", "scene_type": "phone", "with_id": "r2" },
          "o2": { "id": "o2", "type": "option_chat", "content": "Tomorrow.", "next_id": "p3", "scene_type": "phone", "with_id": "r2" },
          """
        + Node("p2", "z", content: "See you tonight.") + "," + Node("p3", "z", content: "Tomorrow then.") + "," + After;

    [Theory]
    [InlineData("right", -1, TextAnchor.MiddleRight)]
    [InlineData("left", 1, TextAnchor.MiddleLeft)]
    public void A_choice_in_a_call_offers_its_options_on_the_speaker_s_side_and_the_call_goes_on_with_the_one_taken(
        string pos, int mirror, TextAnchor nameAlignment)
    {
        Call(Chapter(pos));
        var list = Phone.option!;
        Assert.True(Host.RunUntil(() => list.ShownItems.Count() == 2 && list.ShownItems.All(i => i.IsEntered && i.IsCanClick), 10));
        var items = list.ShownItems.OrderBy(i => i.position).ToList();
        Assert.All(items, i => Assert.IsType<PhoneOptionItem>(i));
        Assert.Equal(["Tonight.", "Tomorrow."], items.Select(i => i.optionContent));
        var bubble = list.Element.Find("Content/Alert")!.Transform;
        var name = list.Element.Find("Content/Alert/Layout/NameBg/NameText")!.GetComponent<TextLabel>()!;
        Assert.Equal((mirror, "LEO", nameAlignment), (MathF.Sign(bubble.LocalScale.X), name.Text, name.Alignment));
        // Requires the two scales to multiply to a positive number: on the right the bubble's
        // scale is negative, so the name's must be negative too, or the name would read mirrored.
        Assert.Equal(mirror, MathF.Sign(bubble.LocalScale.X * name.Transform.LocalScale.X) * mirror);

        Tap(items[1]);
        Assert.True(ReachesNode("p3"));
        // The call stays on screen through the options' exit and shows the answer's line.
        Host.RunFor(2);
        Assert.True(Phone.Element.ActiveSelf);
        Assert.Equal("chat", Phone.ShownContent?.Name);
        Assert.False(list.Element.ActiveSelf);
    }
}
