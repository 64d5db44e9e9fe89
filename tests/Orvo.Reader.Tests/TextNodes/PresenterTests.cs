/*
 * Checks the presenters that show a story node on screen: chat bubbles, narration, banners, notes
 * and tips. Each test creates a presenter from its template, opens it with a node, runs the loop
 * for a set time and then looks at the element tree or at the count of advances. Timing is loop
 * time, so the limits are checked from both sides. Presenters that advance by themselves also
 * depend on NarrixManager.Current, which the test sets before opening them.
 */
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.TextNodes;

public class PresenterTests : StageTest
{
    /// <summary>
    /// A sign of -1 means a mirrored bubble. "center" is laid out like "left", and the "message"
    /// scene type swaps the sides, so "left" is mirrored there. NaN marks cases whose horizontal
    /// position is not checked.
    /// </summary>
    [Theory]
    [InlineData("left", "", 1f, -581f)]
    [InlineData("center", "", 1f, -581f)]
    [InlineData("right", "", -1f, 581f)]
    [InlineData("left", "message", -1f, float.NaN)]
    [InlineData("right", "message", 1f, float.NaN)]
    public void A_right_hand_bubble_is_mirrored_with_readable_text(string pos, string sceneType, float sign, float x)
    {
        var node = Presenter<ChatUINode>();
        var chat = Node("Hello there");
        chat.pos_id = pos;
        chat.sceneType = sceneType;
        node.OnOpen(chat);
        Host.RunFor(0.6);

        var bubble = node.Element.Find("Dialogue")!.Transform;
        Assert.Equal(sign, bubble.LocalScale.X);
        if (!float.IsNaN(x)) Assert.Equal(x, bubble.LocalPosition.X, 3);
        // Each text is flipped once more inside its flipped bubble, so it reads the right way round.
        Assert.Equal(1f, bubble.LocalScale.X * node.Element.Find("Dialogue/Content")!.Transform.LocalScale.X);
        Assert.Equal(1f, bubble.LocalScale.X * node.Element.Find("Dialogue/Layout/NameBg/NameText")!.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData("r1", "ANN")]
    [InlineData("r9", "")]
    [InlineData("", "")]
    public void The_name_plate_shows_the_speaker_s_name_or_nothing(string roleId, string plate)
    {
        var node = Presenter<ChatUINode>();
        // Opening for r2 first puts another name on the plate. The reused presenter must then
        // replace it, or empty it for an unknown or missing role, instead of leaving the old name.
        node.OnOpen(Node("First", roleId: "r2"));
        Host.RunFor(0.5);
        node.isShowCloseAni = false;
        node.OnClose();
        node.OnOpen(Node("Second", roleId: roleId, id: "n2"));
        Host.RunFor(0.5);
        Assert.Equal(plate, Child<TextLabel>(node, "Dialogue/Layout/NameBg/NameText")!.Text);
    }

    [Fact]
    public void A_name_the_reader_typed_is_shown_as_typed()
    {
        // The typed name looks like a placeholder and a tag. The expected text keeps both, so
        // names are inserted without a second round of replacement: "${r2}" does not turn into
        // Bob.
        Board.GetRole("r1")!.SetRoleName("${r2} <b>", false);
        var node = Presenter<ActionUINode>();
        node.OnOpen(Node("Hi ${r1}!", "action"));
        Host.RunFor(1);
        Assert.Equal("Hi ${r2} <b>!", Child<TextLabel>(node, "Background/ContentText")!.Text);
    }

    [Theory]
    [InlineData(ChatType.Normal, "Dialogue/NormalBg")]
    [InlineData(ChatType.Mind, "Dialogue/Mind")]
    [InlineData(ChatType.VoiceOver, "Dialogue/VoiceOverBg")]
    [InlineData(ChatType.OldVoiceOver, null)]
    public void Each_chat_type_shows_its_own_background(ChatType type, string? shown)
    {
        var node = Presenter<ChatUINode>();
        node.OnOpen(Node("Thinking", chatType: type));
        Host.RunFor(0.5);
        // For OldVoiceOver the expected path is null, which equals none of the three, so all of
        // them must be hidden.
        foreach (var path in new[] { "Dialogue/NormalBg", "Dialogue/Mind", "Dialogue/VoiceOverBg" })
            Assert.Equal(path == shown, node.Element.Find(path)!.ActiveSelf);
    }

    public static TheoryData<Type, double> Banners => new()
    {
        { typeof(RoleChangeUINode), 2.0 },      // 0.25 s, fade in 0.25 s + 1.25 s, fade out 0.25 s
        { typeof(SceneIntroduceUINode), 2.05 }, // 0.5 s, 1.3 s, fade out 0.25 s
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void A_banner_stays_its_time_then_advances_once_by_itself(Type kind, double seconds)
    {
        // The kind arrives as a Type value, which cannot serve as a type argument, so the generic
        // call is chosen by hand.
        var node = kind == typeof(RoleChangeUINode) ? (BannerUINode)Presenter<RoleChangeUINode>() : Presenter<SceneIntroduceUINode>();
        var chat = Node("Meanwhile, at the café", "action", action: ActionType.RoleChange, roleId: "r2");
        NarrixManager.Current = chat;
        node.OnOpen(chat);
        // For a 2.0 s banner nothing may happen up to 1.95 s, and the advance must come within the
        // next 0.1 s. The 3 s that follow would reveal a second one.
        Host.RunFor(seconds - 0.05);
        Assert.Equal(0, Advances);
        Assert.True(Host.RunUntil(() => Advances > 0, 0.1));
        Host.RunFor(3);
        Assert.Equal(1, Advances);
        // The role change also makes the node's role the left one on the board.
        if (node is RoleChangeUINode) Assert.Equal("r2", Board.GetLeftRoleId());
    }

    [Theory]
    [MemberData(nameof(Banners))]
    public void A_banner_closed_or_no_longer_current_never_advances(Type kind, double seconds)
    {
        var node = kind == typeof(RoleChangeUINode) ? (BannerUINode)Presenter<RoleChangeUINode>() : Presenter<SceneIntroduceUINode>();
        var chat = Node("Later", "action");
        NarrixManager.Current = chat;
        node.OnOpen(chat);
        Host.RunFor(1);
        node.OnClose();
        // The banner was closed after 1 s, before its time was up. Running its full length again
        // shows that closing ended the pending advance.
        Host.RunFor(seconds);
        Assert.Equal(0, Advances);

        node.OnOpen(chat);
        // Here the banner stays open but the story has moved to another node, so its timer must
        // not push that node on.
        NarrixManager.Current = Node("another node", id: "n7");
        Host.RunFor(seconds + 0.5);
        Assert.Equal(0, Advances);
    }

    [Fact]
    public void A_scene_show_without_a_full_screen_scene_goes_on_after_half_a_second_unless_closed()
    {
        var node = Presenter<ActionSceneShowNode>();
        var chat = Node("", "action", action: ActionType.SceneShow);
        NarrixManager.Current = chat;
        node.OnOpen(chat);
        // The advance is due at half a second: none at 0.45 s, one by 0.55 s.
        Host.RunFor(0.45);
        Assert.Equal(0, Advances);
        Host.RunFor(0.1);
        Assert.Equal(1, Advances);

        node.OnOpen(chat);
        node.OnClose();
        Host.RunFor(1);
        Assert.Equal(1, Advances);
    }

    [Fact]
    public void The_note_scales_its_widths_from_the_template_on_every_open_and_its_button_goes_on_once()
    {
        var node = Presenter<ActionNoteUINode>();
        var text = node.Element.Find("Background/Scroll View/Viewport/Content/ContentText")!.Transform;
        var view = node.Element.Find("Background/Scroll View")!.Transform;
        // The template widths are read before the first open, because opening changes them.
        var templateWidth = text.SizeDelta.X;
        var viewTemplateWidth = view.SizeDelta.X;
        var f = node.Element.Find("Background")!.Transform.Width / 1242f;
        var chat = Node(string.Join(" ", Enumerable.Repeat("A long note.", 80)), "action", action: ActionType.Note);

        // Scaling must start from the template each time. With a factor of 0.5, a width of 800 has
        // to be 400 after every open; scaling the current width would give 200 on the second.
        for (var open = 0; open < 3; open++)
        {
            node.OnOpen(chat);
            Host.RunFor(0.2);
            Assert.Equal(templateWidth * f, text.SizeDelta.X, 3);
            Assert.Equal(viewTemplateWidth * f, view.SizeDelta.X, 3);
            node.OnClose();
        }

        node.OnOpen(chat);
        var button = node.GetComponent<Button>()!;
        Host.RunFor(0.4);
        // The button is still locked 0.4 s after opening and usable by 0.6 s, which keeps an early
        // tap from skipping the note.
        Assert.False(button.Interactable);
        Host.RunFor(0.2);
        Assert.True(button.Interactable);
        button.OnClick.Invoke();
        // The second click of the same opening must be ignored, so the count stays at 1.
        button.OnClick.Invoke();
        Assert.Equal(1, Advances);
    }

    [Fact]
    public void The_tips_banner_shows_its_kind_of_icon_and_its_text()
    {
        var node = Presenter<TipsUINode>();
        var chat = Node("Hello");
        chat.tipeNodeInfo = new TipeNodeInfo { type = "Diamond", info = "Your choice costs 20 diamonds" };
        node.OnOpen(chat);
        Host.RunFor(0.1);
        Assert.True(node.Element.Find("TipsBg/diamondTips")!.ActiveSelf);
        Assert.False(node.Element.Find("TipsBg/normalTips")!.ActiveSelf);
        Assert.Equal("Your choice costs 20 diamonds", Child<TextLabel>(node, "TipsBg/TipsText")!.Text);
        var bg = node.Element.Find("TipsBg")!.Transform;
        Assert.Equal(-242f, bg.AnchoredPosition.Y, 3);
        Assert.Equal(200f, bg.SizeDelta.Y, 3);
    }
}
