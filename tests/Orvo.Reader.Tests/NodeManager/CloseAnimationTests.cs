/*
 * Checks when a text presenter opens as a new box and when it closes with an animation, judged
 * from the nodes on either side. Each row of Cases gives a previous node, a node and a next node;
 * the theory opens the node, reads the switch the manager set on the fake presenter, then closes
 * it and reads the other switch. NodeStage supplies the manager and the registered fakes. A
 * separate test repeats the check on a presenter whose switches are plain fields.
 */
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.NodeManager;

public class CloseAnimationTests : NodeStage
{
    private static ChatInfoModel A(string id, string bg = "b1", ActionType action = ActionType.Normal) => Node(id, "action", bg: bg, action: action);
    private static ChatInfoModel C(string id, string role = "r1") => Node(id, "chat", role);

    /// <summary>
    /// Changes the node it is given and returns that same object, so a row of Cases can adjust a
    /// node inside a single expression.
    /// </summary>
    private static ChatInfoModel With(ChatInfoModel node, Action<ChatInfoModel> change)
    {
        change(node);
        return node;
    }

    // previous → node → next: the node's isNewOpen when opened, then its isShowCloseAni when closed.
    public static TheoryData<string, ChatInfoModel?, ChatInfoModel, ChatInfoModel?, bool?, bool> Cases => new()
    {
        { "narration after narration", A("a0"), A("a1"), A("a2"), false, false },
        { "first narration of the reading", null, A("a1"), A("a2"), false, false },
        { "narration after a chat", C("c0"), A("a1"), A("a2"), true, false },
        { "narration before a new background", A("a0"), A("a1"), A("a2", bg: "b2"), false, true },
        { "narration before a warning", A("a0"), A("a1"), A("a2", action: ActionType.Warning), false, true },
        { "narration before a choice", A("a0"), A("a1"), Node("s2", "select_chat"), false, true },
        { "narration at the end", A("a0"), A("a1"), null, false, true },
        { "narration before a camera sweep", A("a0"), A("a1"), With(A("a2"), n => n.scene_around = true), false, true },
        { "narration with a scene after it", A("a0"),
            With(A("a1"), n => n.specialSceneInfos = [new SpecialSceneInfo { type = "dx", show_pos = "after" }]), A("a2"), false, true },
        { "chat before the same speaker", C("c0"), C("c1"), C("c2"), false, false },
        { "chat before another speaker", C("c0"), C("c1"), C("c2", "r2"), false, true },
        { "chat before a choice", C("c0"), C("c1"), Node("s2", "select_chat", "r1"), false, true },
        { "chat before a dress-up", C("c0"), C("c1"), Node("d2", "select_role_cloth"), false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Continuing_nodes_keep_the_box_and_others_open_and_close_with_animation(
        string name, ChatInfoModel? previous, ChatInfoModel node, ChatInfoModel? next, bool? newOpen, bool closeAni)
    {
        _ = name;
        Manager.OnOpenNode(node, previous);
        // The two fakes share no type the conditional could pick by itself, so one branch is cast
        // to their base class.
        var presenter = node.type == "chat" ? (FakePresenter)Presenter<ChatUINode>() : Presenter<ActionUINode>();
        Assert.Equal(newOpen, presenter.NewOpenSet);
        Manager.OnCloseNode(node, next);
        Assert.Equal(closeAni, presenter.CloseAniSet);
    }

    [Fact]
    public void A_presenter_with_plain_fields_gets_the_switches_too()
    {
        // Takes over the ActionUINode kind for this test; the NodeStage constructor clears and
        // refills the registry for the next one.
        UINodeManager.RegisterPresenter("ActionUINode", typeof(FieldFlagsNode));
        Manager.OnOpenNode(A("a1"), A("a0"));
        var node = (FieldFlagsNode)Manager.nodeDict[typeof(FieldFlagsNode).FullName!];
        // The field starts as true, so false here shows that the manager wrote it.
        Assert.False(node.isNewOpen);
        Manager.OnCloseNode(A("a1"), null);
        Assert.True(node.isShowCloseAni);
    }
}
