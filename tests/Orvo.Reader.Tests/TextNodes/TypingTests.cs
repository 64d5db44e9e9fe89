/*
 * Checks how the narration and dialogue boxes open, type, resize and close as Host runs frames.
 * Each test makes a presenter, opens it with a chat node, lets Host run for a span or until a
 * condition holds, then reads the elements. Word counts handed to auto-read land in a list shared
 * by the test and its registered AutoRead. For a box to continue with the next text,
 * isShowCloseAni is cleared before OnClose and isNewOpen before the next OnOpen.
 */
using Orvo.Core.IOC;
using Orvo.Narrix.Contracts;
using System.Numerics;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.TextNodes;

public class TypingTests : StageTest
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the list starts empty and holds only that
    /// case's counts.
    /// </summary>
    private readonly List<int> wordCounts = new();

    public TypingTests()
    {
        IOC.Register(typeof(AutoRead), new AutoRead(wordCounts));
    }

    /// <summary>Auto-read offered but not turned on: it only hears how many words each text has.</summary>
    private sealed class AutoRead(List<int> wordCounts) : IAutoRead
    {
        public bool AutoReadSwitch => true;
        public bool IsOpen => false;
        /// <summary>
        /// The callback is dropped, so auto-read never moves the story on here; a call leaves only
        /// its count behind.
        /// </summary>
        public void AutoReadAction(int singleWordCount, Action? callback) => wordCounts.Add(singleWordCount);
        public void AutoReadOnOpenNode() { }
        public void StopAutoReadActionAndAddClickCount() { }
        public void ShowAutoReadUI() { }
    }

    private static TextLabel Text(TextUINode node) => Child<TextLabel>(node, node is ChatUINode ? "Dialogue/Content" : "Background/ContentText")!;

    /// <summary>Seconds from opening until the whole text is shown and typing has ended.</summary>
    private double TimeToFullText(TextUINode node, ChatInfoModel chat, string shown)
    {
        var start = Host.Now;
        node.OnOpen(chat);
        // The wait ends only when the opening flag is cleared and the label matches; if five
        // seconds pass first, the assertion fails and no time is returned.
        Assert.True(Host.RunUntil(() => !node.isOpenAni && Text(node).Text == shown, 5));
        return Host.Now - start;
    }

    /// <summary>
    /// The expected pieces match a split at each single space: "two  spaces" gives "two", an empty
    /// piece and "spaces", so 3.
    /// </summary>
    [Theory]
    [InlineData("Hello", "Hello", 1, true)]
    [InlineData("one two three four five six", "one two three four five six", 6, true)]
    [InlineData("one two three four five six", "one two three four five six", 6, false)]
    [InlineData("two  spaces", "two  spaces", 3, false)]
    [InlineData("${r1} waves at ${r2}", "Ann waves at Bob", 4, true)]
    public void Typing_adds_one_piece_per_step_after_the_close_pause_and_counts_pieces_after_names(
        string content, string shown, int pieces, bool afterAnimatedClose)
    {
        var node = Presenter<ActionUINode>();
        node.isShowCloseAni = afterAnimatedClose;
        var seconds = TimeToFullText(node, Node(content, "action"), shown);

        Assert.Equal([pieces], wordCounts);
        // Six pieces after an animated close should take CloseAniPause + 6 * TypingStep; without
        // that close the pause drops out. This is the lower bound, less a millionth for rounding.
        var expected = (afterAnimatedClose ? TextUINode.CloseAniPause : 0) + pieces * TextUINode.TypingStep;
        // The measuring frame and the frame each wait ends on come on top.
        Assert.InRange(seconds, expected - 1e-6, expected + pieces * Frame + 0.1);
    }

    [Fact]
    public void A_tap_while_typing_shows_the_whole_text_and_stops_the_pop_in_at_its_final_size()
    {
        var node = Presenter<ActionUINode>();
        // Eight copies of six words make 48 pieces, long enough for typing to be still under way
        // after 0.3 seconds.
        var content = string.Join(" ", Enumerable.Repeat("words that wrap over several lines", 8));
        node.OnOpen(Node(content, "action"));
        Host.RunFor(0.3);
        Assert.True(node.isOpenAni);
        Assert.NotEqual(content, Text(node).Text);

        node.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step(2);

        var bg = node.Element.Find("Background")!.Transform;
        var final = 100 + Text(node).PreferredHeight;
        Assert.Equal(content, Text(node).Text);
        Assert.False(node.isOpenAni);
        Assert.Equal(final, bg.SizeDelta.Y, 3);
        // A further half second shows that no leftover typing step or size animation changes the
        // result after the tap.
        Host.RunFor(0.5);
        Assert.Equal(final, bg.SizeDelta.Y, 3);
        Assert.Equal(content, Text(node).Text);
        Assert.False(node.GetComponent<Button>()!.Interactable);
    }

    private sealed class OffsetBox : ActionUINode
    {
        protected override float OneTextOffsetY { get; set; } = 5f;
    }

    private sealed class TallBox : ActionUINode
    {
        protected override float originalNormalHeight { get; set; } = 400f;
    }

    /// <summary>
    /// With OneTextOffsetY at 5, the one-line text ends at begin - 5, while the wrapped text stays
    /// at begin.
    /// </summary>
    [Theory]
    [InlineData("Short", -5f)]
    [InlineData("A text long enough to need a second line in a box of narration, surely, and a third too", 0f)]
    public void A_one_line_text_sits_lower_by_the_offset(string content, float dy)
    {
        var node = Presenter<OffsetBox>("Prefabs/Node/ActionUINode");
        var begin = Text(node).Transform.LocalPosition.Y;
        TimeToFullText(node, Node(content, "action"), content);
        Assert.Equal(begin + dy, Text(node).Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_background_never_gets_smaller_than_its_first_height()
    {
        var node = Presenter<TallBox>("Prefabs/Node/ActionUINode");
        var bg = node.Element.Find("Background")!.Transform;
        TimeToFullText(node, Node("Hi", "action"), "Hi");
        Host.RunFor(0.4);
        // "Hi" needs less than 400, so the first height wins; the long text below needs more, so
        // the box then follows 100 plus the text height.
        Assert.Equal(400f, bg.SizeDelta.Y, 3);

        var longText = string.Join(" ", Enumerable.Repeat("a longer narration that wraps", 12));
        node.isShowCloseAni = false;
        node.OnClose();
        node.isNewOpen = false;
        TimeToFullText(node, Node(longText, "action", id: "n2"), longText);
        Host.RunFor(0.6);
        Assert.Equal(100 + Text(node).PreferredHeight, bg.SizeDelta.Y, 3);
        Assert.True(bg.SizeDelta.Y > 400);
    }

    [Fact]
    public void A_close_during_the_measuring_frame_neither_types_nor_times_auto_read()
    {
        var node = Presenter<ActionUINode>();
        node.OnOpen(Node("never shown at all", "action"));
        // No frame is run between opening and closing, so the close comes before measuring is
        // done; the second that follows would expose typing that carried on.
        node.OnClose();
        Host.RunFor(1);
        Assert.Empty(wordCounts);
        Assert.Equal("", Text(node).Text);
        Assert.False(node.Element.ActiveSelf);

        node.OnOpen(Node("first text", "action"));
        node.OnOpen(Node("the second text", "action", id: "n2"));
        Assert.True(Host.RunUntil(() => !node.isOpenAni, 2));
        Host.RunFor(0.5);
        // Only the second text is counted: its three words give 3, whereas the replaced "first
        // text" would have added a 2.
        Assert.Equal([3], wordCounts);
        Assert.Equal("the second text", Text(node).Text);
    }

    [Theory]
    [InlineData(typeof(ActionUINode), "Background")]
    [InlineData(typeof(ChatUINode), "Dialogue")]
    public void A_box_that_continues_stays_shown_resizes_over_half_a_second_and_types_without_the_pause(Type kind, string bgPath)
    {
        var node = kind == typeof(ChatUINode) ? (TextUINode)Presenter<ChatUINode>() : Presenter<ActionUINode>();
        var type = kind == typeof(ChatUINode) ? "chat" : "action";
        var bg = node.Element.Find(bgPath)!.Transform;
        TimeToFullText(node, Node("Short line", type), "Short line");
        Host.RunFor(0.4);
        var firstHeight = bg.SizeDelta.Y;

        node.isShowCloseAni = false;
        NarrixManager.WaitOpenNodeTime = 0;
        node.OnClose();
        Host.RunFor(0.3);
        Assert.True(node.Element.ActiveSelf);
        Assert.Equal(firstHeight, bg.SizeDelta.Y, 3);

        node.isNewOpen = false;
        var second = string.Join(" ", Enumerable.Repeat("the same speaker goes on and on", 6));
        var start = Host.Now;
        node.OnOpen(Node(second, type, id: "n2"));
        // A quarter second is half of the resize, so the height read next must lie at least one
        // unit inside the first and final heights.
        Host.RunFor(0.25);
        var midway = bg.SizeDelta.Y;
        Assert.True(Host.RunUntil(() => !node.isOpenAni, 2));
        var typing = second.Split(' ').Length * TextUINode.TypingStep;
        // Had the pause been kept, the elapsed time would be at least typing plus CloseAniPause,
        // so staying below that sum shows it was skipped.
        Assert.True(Host.Now - start < typing + TextUINode.CloseAniPause, "typing started without the close pause");
        var final = (kind == typeof(ChatUINode) ? 130 : 100) + Text(node).PreferredHeight;
        Host.RunFor(0.3);
        Assert.InRange(midway, firstHeight + 1, final - 1);
        Assert.Equal(final, bg.SizeDelta.Y, 3);
        if (node is ChatUINode)
            Assert.Equal(Vector3.One, node.Element.Find("Dialogue/Layout/NameBg")!.Transform.LocalScale);
    }

    [Fact]
    public void An_animated_close_fades_and_hides_after_its_fifth_of_a_second_and_delays_the_next_node()
    {
        var node = Presenter<ChatUINode>();
        TimeToFullText(node, Node("Bye"), "Bye");
        // Zeroed first because the value is static, so the 0.2 read below must come from this
        // close.
        NarrixManager.WaitOpenNodeTime = 0;
        node.OnClose();
        Assert.Equal(0.2f, NarrixManager.WaitOpenNodeTime, 3);
        Host.RunFor(0.1);
        Assert.True(node.Element.ActiveSelf);
        // 0.1 + 0.15 seconds is past the 0.2 second close, so the box must now be hidden.
        Host.RunFor(0.15);
        Assert.False(node.Element.ActiveSelf);
        Assert.Equal("", Child<TextLabel>(node, "Dialogue/Layout/NameBg/NameText")!.Text);
    }
}
