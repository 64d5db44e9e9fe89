/*
 * Exercises the node manager directly: tests hand it made-up nodes through OnOpenNode, OnCloseNode
 * and PreLoadSpaceSceneNode and then read what happened. The evidence comes from the ordered call
 * list of the fake presenters, the ids the auto-read bar was told, the stored previous node id and
 * the keys of nodeDict. Those keys are the presenter's full type name followed by the bundle name,
 * if a bundle applies. No story drives the manager here, so each test passes the neighbouring
 * nodes itself and runs the host when time has to pass.
 */
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.NodeManager;

public class NodeManagerTests : NodeStage
{
    [Fact]
    public void The_manager_registers_finds_its_layer_and_hides_the_camera_until_asked()
    {
        Assert.Same(Manager, Orvo.Narrix.Contracts.Stage.Get<INodeLayerStage>());
        Assert.Same(Root.Find(UINodeManager.NodeLayerName), Manager.nodeLayer);
        Assert.False(Orvo.Narrix.StageCamera.IsVisible(Manager.uiCamera));
        Manager.ShowUICamera();
        Assert.True(Orvo.Narrix.StageCamera.IsVisible(Manager.uiCamera));
    }

    /// <summary>
    /// Two chat nodes in a row give one OnCreate and two OnOpen calls, because the second open
    /// finds the first presenter in nodeDict. The record holds n1 at the end: opening a node stores
    /// the id of the node passed as previous.
    /// </summary>
    [Fact]
    public void A_presenter_is_made_once_under_the_node_layer_and_reused()
    {
        Manager.OnOpenNode(Node("n1", "chat"), null);
        Manager.OnCloseNode(Node("n1", "chat"), null);
        Manager.OnOpenNode(Node("n2", "chat"), Node("n1", "chat"));

        Assert.Equal(["ChatUINode.OnCreate", "ChatUINode.OnOpen(n1)", "ChatUINode.OnClose", "ChatUINode.OnOpen(n2)"], FakePresenter.Calls);
        var element = Presenter<ChatUINode>().Element;
        Assert.Same(Manager.nodeLayer, element.Parent);
        Assert.Equal("Probe", element.Name);
        Assert.Equal("n1", LocalRecords.GetString("b1_c1PreviouseNodeID"));
    }

    /// <summary>
    /// With r1 off stage, the open is still pending after 0.55 s and done after 0.65 s. Until then
    /// the presenter is not even created, so the call list is empty, while the auto-read bar hears
    /// of n1 before any time has run.
    /// </summary>
    [Fact]
    public void An_off_stage_speaker_delays_the_open_while_auto_read_is_told_at_once()
    {
        Cast.Out.Add("r1");
        Manager.OnOpenNode(Node("n1", "chat", "r1"), null);
        Assert.Equal(["n1"], AutoRead.Told);
        Host.RunFor(0.55);
        Assert.Empty(FakePresenter.Calls);
        Host.RunFor(0.1);
        Assert.Equal(["ChatUINode.OnCreate", "ChatUINode.OnOpen(n1)"], FakePresenter.Calls);
        Assert.True(Presenter<ChatUINode>().NewOpenSet);
    }

    /// <summary>
    /// Covers both ways to cancel a pending open. n1 is closed 0.3 s into its delay, and n3 is
    /// overtaken by n4 without being closed. Running a further second each time goes past the
    /// delay, so a surviving open would show up as a ChatUINode call.
    /// </summary>
    [Fact]
    public void A_delayed_open_is_dropped_when_its_node_closes_or_another_opens_first()
    {
        Cast.Out.Add("r1");
        var n1 = Node("n1", "chat", "r1");
        Manager.OnOpenNode(n1, null);
        Host.RunFor(0.3);
        Manager.OnCloseNode(n1, Node("n2", "action"));
        Manager.OnOpenNode(Node("n2", "action"), n1);
        Host.RunFor(1);

        var n3 = Node("n3", "chat", "r1");
        Manager.OnOpenNode(n3, null);
        Manager.OnOpenNode(Node("n4", "action"), n3);
        Host.RunFor(1);

        Assert.DoesNotContain(FakePresenter.Calls, c => c.StartsWith("ChatUINode", StringComparison.Ordinal));
        Assert.Equal(["ActionUINode.OnOpen(n2)", "ActionUINode.OnOpen(n4)"], FakePresenter.Calls.Where(c => c.Contains("OnOpen")));
    }

    /// <summary>
    /// The tips presenter is opened for n1 alone, since n2 carries no tipeNodeInfo. The list fixes
    /// the order on both sides: the chat presenter comes first when opening and also when closing.
    /// </summary>
    [Fact]
    public void Tips_open_after_the_presenter_and_close_after_it()
    {
        var tipped = Node("n1", "chat");
        tipped.tipeNodeInfo = new TipeNodeInfo { info = "Hint" };
        Manager.OnOpenNode(tipped, null);
        Manager.OnCloseNode(tipped, Node("n2", "chat"));
        Manager.OnOpenNode(Node("n2", "chat"), tipped);
        Manager.OnCloseNode(Node("n2", "chat"), null);

        Assert.Equal([
            "ChatUINode.OnCreate", "ChatUINode.OnOpen(n1)", "TipsUINode.OnCreate", "TipsUINode.OnOpen(n1)",
            "ChatUINode.OnClose", "TipsUINode.OnClose",
            "ChatUINode.OnOpen(n2)", "ChatUINode.OnClose",
        ], FakePresenter.Calls);
        Assert.False(Presenter<TipsUINode>().Element.ActiveSelf);
    }

    /// <summary>
    /// Three chat nodes need two presenters: n1 and n3 share the one under the plain type name,
    /// while n2, listed in the rule, gets one keyed with "cafe.ab" added. That is why OnCreate is
    /// counted twice and not three times.
    /// </summary>
    [Fact]
    public void A_bundle_named_for_one_node_gives_that_node_its_own_presenter_from_the_chapter()
    {
        var chapter = Path.Combine(Path.GetTempPath(), "nodes-" + Guid.NewGuid().ToString("N"));
        // The bundle loader is a static hook shared by the process, so it is kept here and put
        // back in the finally block along with the file cache and the folder.
        var loader = FileUtil.BundleFromBytes;
        try
        {
            Directory.CreateDirectory(Path.Combine(chapter, "res", "prefab", "android"));
            // The template name matches the lower-case presenter kind given to Rules below, and
            // the file lies in the chapter's own prefab folder.
            File.WriteAllBytes(Path.Combine(chapter, "res", "prefab", "android", "cafe.ab"), new BundleBuilder("cafe")
                .AddTemplate("chatuinode", """{ "version": "1.0", "name": "FromBundle" }""").Build());
            FileUtil.BundleFromBytes = (data, name) => AssetBundle.LoadFromBytes(data, name);
            NarrixManager.ChapterRoot = chapter;
            Rules("chatuinode", "cafe.ab", "n2");

            Manager.OnOpenNode(Node("n1", "chat"), null);
            Manager.OnOpenNode(Node("n2", "chat"), Node("n1", "chat"));
            Manager.OnCloseNode(Node("n2", "chat"), Node("n3", "chat"));
            Manager.OnOpenNode(Node("n3", "chat"), Node("n2", "chat"));

            // Sorting puts the plain type name first because it is a prefix of the longer key.
            Assert.Equal([typeof(ChatUINode).FullName!, typeof(ChatUINode).FullName + "cafe.ab"], Manager.nodeDict.Keys.Order());
            Assert.Equal("Probe", Presenter<ChatUINode>().Element.Name);
            Assert.Equal("FromBundle", Presenter<ChatUINode>("cafe.ab").Element.Name);
            Assert.Equal(2, FakePresenter.Calls.Count(c => c == "ChatUINode.OnCreate"));
        }
        finally
        {
            FileUtil.Clear();
            FileUtil.BundleFromBytes = loader;
            Directory.Delete(chapter, true);
        }
    }

    /// <summary>
    /// A bundle name inside the chapter keeps its key suffix even when the file is missing, so just
    /// the template falls back. A name that leads out of the prefab folder, by "../" or as a rooted
    /// path, is dropped: the key has no suffix and a warning is logged. The rule is given no node
    /// ids and still applies to n1.
    /// </summary>
    [Theory]
    [InlineData("missing.ab", "missing.ab", false)]
    [InlineData("../../../outside.ab", "", true)]
    [InlineData("/etc/outside.ab", "", true)]
    public void A_bundle_that_cannot_be_used_falls_back_to_the_built_in_template(string bundle, string keySuffix, bool warned)
    {
        NarrixManager.ChapterRoot = "/books/b1/c1";
        Rules("chatuinode", bundle);
        Manager.OnOpenNode(Node("n1", "chat"), null);

        Assert.Equal("Probe", Presenter<ChatUINode>(keySuffix).Element.Name);
        Assert.Equal(warned, Logged(LogType.Warning, "prefab/android"));
    }

    /// <summary>
    /// The pre-load uses the bundle key of n2, the node it is given, and not that of n1, which is
    /// on screen. It opens the presenter without a node, which the fake records as "OnOpen()". The
    /// repeated pre-load adds no call, and the real open then reuses the same presenter with n2.
    /// </summary>
    [Fact]
    public void A_pre_load_keys_its_presenter_by_the_node_it_is_given_and_shows_the_frame()
    {
        Rules("chatuinode", "scene.ab", "n2");
        Manager.OnOpenNode(Node("n1", "chat"), null);
        Manager.PreLoadSpaceSceneNode(Node("n2", "chat"), Node("n1", "chat"));
        Manager.PreLoadSpaceSceneNode(Node("n2", "chat"), Node("n1", "chat"));
        Manager.OnOpenNode(Node("n2", "chat"), Node("n1", "chat"));

        Assert.True(Presenter<ChatUINode>("scene.ab").Element.ActiveSelf);
        Assert.Equal(["ChatUINode.OnCreate", "ChatUINode.OnOpen(n1)", "ChatUINode.OnCreate", "ChatUINode.OnOpen()", "ChatUINode.OnOpen(n2)"],
            FakePresenter.Calls);
    }

    /// <summary>
    /// The three nodes fail at different depths. "blank" has no kind, so neither the auto-read bar
    /// nor the previous-node record is touched. The other two have a kind, so the bar is told of n2
    /// and n3 before the presenter turns out to be unavailable, and opening n3 still records n2.
    /// </summary>
    [Fact]
    public void Nodes_that_cannot_be_presented_log_and_show_nothing()
    {
        var invalid = Node("n1", "blank");
        Manager.OnOpenNode(invalid, Node("n0", "chat"));
        Manager.OnCloseNode(invalid, null);
        Assert.True(Logged(LogType.Error, "Invalid Node Type of blank"));
        Assert.Empty(AutoRead.Told);
        Assert.False(LocalRecords.HasKey("b1_c1PreviouseNodeID"));

        Manager.OnOpenNode(Node("n2", "select_chat"), null);
        Assert.True(Logged(LogType.Error, "Not Found Popup of " + typeof(OptionUINode).FullName));

        // A kind whose class is no presenter counts as not built.
        UINodeManager.RegisterPresenter("SelectRoleUINode", typeof(object));
        Manager.OnOpenNode(Node("n3", "select_role_skin"), Node("n2", "select_chat"));
        Assert.True(Logged(LogType.Warning, "No presenter for node kind SelectRoleUINode"));
        Assert.Equal(["n2", "n3"], AutoRead.Told);
        Assert.Equal("n2", LocalRecords.GetString("b1_c1PreviouseNodeID"));

        Assert.Empty(Manager.nodeDict);
        Assert.Empty(FakePresenter.Calls);
    }

    /// <summary>
    /// MessageNode does have the switches through its base class, so null means that the manager
    /// left them alone, not that it could not set them.
    /// </summary>
    [Fact]
    public void A_conversation_node_opens_its_presenter_without_the_text_flags()
    {
        var message = Node("n1", "chat");
        message.sceneType = "message";
        Manager.OnOpenNode(message, null);
        Assert.Equal(["MessageNode.OnCreate", "MessageNode.OnOpen(n1)"], FakePresenter.Calls);
        Assert.Null(Presenter<MessageNode>().NewOpenSet);
    }
}
