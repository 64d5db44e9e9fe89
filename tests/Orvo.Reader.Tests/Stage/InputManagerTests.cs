/*
 * Checks when a tap on the stage moves the story on, and when the idle hint and the title bar
 * return. The constructor adds an InputManager that fills the canvas and registers a title bar
 * that records its calls. Tests open a node, let time pass, tap, and compare the Advances count.
 * Opening starts a delay before taps count, and closing cancels what the node still had pending.
 */
using Orvo.Core.IOC;
using Orvo.Narrix.Contracts;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.Input;
using Orvo.Reader.Tests.TextNodes;

namespace Orvo.Reader.Tests.Stage;

public class InputManagerTests : StageTest
{
    private readonly InputManager input;
    private readonly List<bool> titleShown = new();

    public InputManagerTests()
    {
        var e = new Element("Input", Canvas);
        e.Transform.StretchFull();
        input = e.AddComponent<InputManager>();
        IOC.Register(typeof(TitleBar), new TitleBar(titleShown));
        Host.Step();
    }

    /// <summary>
    /// Records only the calls that show or hide the title; the other members do nothing.
    /// </summary>
    private sealed class TitleBar(List<bool> shown) : ITitleBar
    {
        public void SetStoryName(string name) { }
        public void HideTopTitle() { }
        public void SetLogMode(int isDebug) { }
        public void ShowTopTitle(bool show) => shown.Add(show);
    }

    private void Tap() => Host.Tap(input.Element);

    /// <summary>
    /// Sets Current before the manager is told, so it can already read the new node while opening
    /// it.
    /// </summary>
    private ChatInfoModel Open(string type = "chat", string sceneType = "", ActionType action = ActionType.Normal, string id = "n1")
    {
        var chat = Node("Hello", type, id: id, action: action);
        chat.sceneType = sceneType;
        NarrixManager.Current = chat;
        input.OnOpenNode(chat, null);
        return chat;
    }

    /// <summary>
    /// The delay lies between the two times, at 0.7 seconds. The second tap must not count, because
    /// one tap uses up the node.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(0.75, 1)]
    public void A_tap_goes_on_only_once_the_node_s_delay_has_passed(double after, int advances)
    {
        Open();
        Host.RunFor(after);
        Tap();
        Tap();
        Assert.Equal(advances, Advances);
    }

    [Fact]
    public void Taps_are_refused_between_a_close_and_the_next_opening_and_a_close_cancels_the_pending_delay()
    {
        var chat = Open();
        Host.RunFor(0.3);
        // Closes within the delay; if the delay still ran out, it would enable taps with no node
        // open.
        input.OnCloseNode(chat, null);
        Host.RunFor(2);
        Tap();
        Assert.Equal(0, Advances);
        Assert.False(input.IsCanClick);

        Open(id: "n2");
        Host.RunFor(0.8);
        Tap();
        Assert.Equal(1, Advances);
    }

    [Fact]
    public void In_a_message_conversation_every_tap_goes_on()
    {
        // No time passes before the taps, so neither the delay nor the limit of one tap applies to
        // messages.
        Open(sceneType: "message");
        Tap();
        Tap();
        Assert.Equal(2, Advances);
    }

    [Theory]
    [InlineData(ActionType.Note)]
    [InlineData(ActionType.Announcement)]
    [InlineData(ActionType.RoleChange)]
    public void Self_advancing_nodes_never_take_a_stage_tap(ActionType action)
    {
        Open("action", action: action);
        // Well past the normal delay, so the refusal comes from the kind of node and not from
        // timing.
        Host.RunFor(3);
        Tap();
        Assert.Equal(0, Advances);
    }

    [Fact]
    public void After_ten_idle_seconds_the_hint_and_the_title_bar_come_back()
    {
        Open();
        // Reads 0.1 seconds before and after the ten-second mark.
        Host.RunFor(9.9);
        Assert.False(input.IsTapHintShown);
        Host.RunFor(0.2);
        Assert.True(input.IsTapHintShown);
        Assert.Equal([true], titleShown);

        Tap();
        Assert.False(input.IsTapHintShown);
    }

    [Fact]
    public void A_choice_node_makes_the_stage_inert_and_brings_back_nothing_on_idle()
    {
        Open("select_chat");
        Assert.False(input.IsButtonInteractive);
        Host.RunFor(11);
        Assert.False(input.IsTapHintShown);
        Assert.Empty(titleShown);
    }

    /// <summary>
    /// The automatic tap follows the 0.7 second delay by 0.25 or 0.8 seconds, depending on the
    /// status.
    /// </summary>
    [Theory]
    [InlineData(1, 0.7 + 0.25)]
    [InlineData(2, 0.7 + 0.8)]
    public void Developer_auto_play_taps_by_itself_and_its_tap_dies_with_the_node(int status, double at)
    {
        NarrixManager.AutoReadStatus = status;
        Open();
        Host.RunFor(at - 0.05);
        Assert.Equal(0, Advances);
        Host.RunFor(0.1);
        Assert.Equal(1, Advances);

        var chat = Open(id: "n2");
        // Past the 0.7 second delay but before the automatic tap, so the close has to cancel a tap
        // that is already waiting.
        Host.RunFor(0.72);
        input.OnCloseNode(chat, null);
        Host.RunFor(2);
        Assert.Equal(1, Advances);
    }

    [Fact]
    public void The_keyboard_taps_the_stage_through_the_same_path()
    {
        Open();
        Host.RunFor(0.8);
        Host.Step();
        Host.Key(Key.Space);
        Assert.Equal(1, Advances);
    }
}
