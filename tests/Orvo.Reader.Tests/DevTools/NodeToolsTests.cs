/*
 * Checks the developer tools that list, search and jump between story nodes, on a small chapter
 * that contains a loop, a choice and an unreachable node. Tree and search tests call NodeTree
 * directly on the loaded story board. The others build the real popup through OpenTools, tap its
 * buttons and then look at the current node, the recorded calls and the messages sent over the
 * bridge. A jump is expected to pass through the same close and open steps as normal reading.
 */
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.DevTools;

/// <summary>The node tree, search and jumps of the developer tools over a chapter read by the real controller.</summary>
public class NodeToolsTests : FlowTest
{
    // A choice whose first branch loops back to the start and whose second reaches the end; the
    // branches meet again at n5.
    private const string Chapter = """
        "n1": { "id": "n1", "type": "chat", "content": "The café opens", "next_id": "n2" },
        "n2": { "id": "n2", "type": "chat", "content": "A lantern in the window", "next_id": "q_3" },
        "q_3": { "id": "q_3", "type": "select_chat", "content": "Which way?", "options": ["o_1", "o_2"] },
        "o_1": { "id": "o_1", "type": "option_chat", "content": "Back inside", "next_id": "n_10" },
        "o_2": { "id": "o_2", "type": "option_chat", "content": "Out into the rain", "next_id": "n_4" },
        "n_10": { "id": "n_10", "type": "chat", "content": "Another LANTERN, and round again", "next_id": "n5" },
        "n_4": { "id": "n_4", "type": "chat", "content": "Rain on the lanterns", "next_id": "n5" },
        "n5": { "id": "n5", "type": "chat", "content": "Together again", "next_id": "n1" },
        "x_2": { "id": "x_2", "type": "chat", "content": "Nobody leads here", "next_id": "n_end" },
        "n_end": { "id": "n_end", "type": "chat", "content": "Good night", "end": true }
        """;

    /// <summary>
    /// Starts the chapter at n1 and builds the popup by hand, so its life-cycle methods are called
    /// here in order: OnCreate, OnShow, then ShowPanels. The final step lets a frame pass before a
    /// test looks for buttons. Pass 0 to get the popup with debug mode off.
    /// </summary>
    private ToolsPopup OpenTools(int isDebug = 1)
    {
        Start(NodeFile(Chapter));
        Host.Step(2);
        NarrixManager.IsDebug = isDebug;
        UIBindings.Install();
        Host.Loop.Screen.SetSize(1242, 2688);
        var root = new Element("StoryBoard");
        root.AddComponent<Canvas>();
        var element = ChromeTemplates.Load(PopupTemplates.ToolsPopup)!.Instantiate(root)!;
        var tools = element.AddComponent<ToolsPopup>();
        tools.OnCreate();
        tools.OnShow();
        tools.ShowPanels();
        Host.Step();
        return tools;
    }

    [Fact]
    public void The_tree_walks_a_graph_with_a_loop_once_and_finds_the_end()
    {
        Start(NodeFile(Chapter));
        var tree = NodeTree.Build(NarrixManager.StoryBoard);
        // A plus marks the group row under a choice. The walk follows o_1 through n_10 to n5 and
        // stops there because n1 was already seen; o_2 then adds n_4 and stops at n5. Rows inside
        // the group have depth 1, and x_2 and n_end are missing because no link leads to them from
        // n1.
        Assert.Equal(["n1", "n2", "q_3", "q_3+", "o_1", "n_10", "n5", "o_2", "n_4"],
            tree.Rows.Select(r => r.Id + (r.IsGroup ? "+" : "")));
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 1], tree.Rows.Select(r => r.Depth));
        // The end is not reached from the start here: the tree shows what the story can reach.
        Assert.Equal("", tree.EndNodeId);
    }

    [Theory]
    [InlineData("lantern", new[] { "n_4", "n_10", "n2" })]
    [InlineData("n_1", new[] { "n_10" })]
    [InlineData("_2", new[] { "o_2", "x_2" })]
    [InlineData("GOOD NIGHT", new[] { "n_end" })]
    [InlineData("nowhere", new string[0])]
    [InlineData("  ", new string[0])]
    public void Search_finds_nodes_by_id_and_by_content_in_the_order_of_their_numbers(string text, string[] ids)
    {
        Start(NodeFile(Chapter));
        // Matching ignores case and accepts any part of the id or content, so "n_1" finds n_10 but
        // not n1. Hits are ordered by number and not as text, which puts n_4 before n_10; n2,
        // without an underscore, comes last. Blank text finds nothing.
        Assert.Equal(ids, NodeTree.Search(NarrixManager.StoryBoard, text));
    }

    [Fact]
    public void Each_search_press_shows_the_next_hit_and_wraps_round()
    {
        var tools = OpenTools();
        tools.ShowNodeList(false);
        Host.RunFor(0.2);
        var field = tools.Element.Find("NodeList/Search/InputField")!.GetComponent<TextInput>()!;
        field.Text = "lantern";
        Assert.True(tools.Element.Find("NodeList/Search/clearBtn")!.ActiveSelf);
        // There are three hits and four presses, so the fourth returns to n_4, and the tree's
        // target follows it.
        Assert.Equal(["n_4", "n_10", "n2", "n_4"], Enumerable.Range(0, 4).Select(_ => tools.OnSearch()));
        Assert.Equal("n_4", tools.TreeTarget);

        field.Text = "";
        Assert.False(tools.Element.Find("NodeList/Search/clearBtn")!.ActiveSelf);
        Assert.False(tools.Element.Find("NodeList/Search/searchBtn")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void A_jump_from_the_tree_closes_the_current_node_and_opens_the_chosen_one_through_the_pipeline()
    {
        var tools = OpenTools();
        // True opens the list for jumping, so tapping a node goes there; false, used in the
        // viewing test, makes a tap show the node's details.
        tools.ShowNodeList(true);
        Host.RunFor(0.2);
        // Remembers how much was recorded while starting up, so that only calls and messages
        // caused by the jump are compared.
        var mark = Calls.Count;
        var sent = Bridge.Sent.Count;

        Host.Tap(tools.NodeButtons["n_4"]);
        Host.RunFor(1);

        // The order matters: n1 is closed completely before n_4 opens, and the audio close names
        // both nodes because it is told which one comes next.
        Assert.Equal(["bg.close n1", "audio.close n1>n_4", "input.close n1", "node.close n1", "chars.close n1",
            "audio.open n_4", "bg.change n_4", "bg.open n_4", "input.open n_4", "chars.open n_4", "node.open n_4"], Since(mark));
        Assert.Equal(["nx_close_node", "report:openNode:n_4", "nx_open_node"], Bridge.Apis.Skip(sent));
        Assert.Equal("n_4", NarrixManager.Current!.id);
        Assert.False(tools.NodeListShown);

        tools.ShowPanels();
        mark = Calls.Count;
        // The end button reaches n_end although no path from n1 leads there, so it does not depend
        // on the end being in the tree.
        Host.Tap(tools.Element.Find("toolsBg/Scroll View/Viewport/Content/nodeJumpEndBtn")!);
        Host.RunFor(1);
        Assert.Contains("audio.close n_4>n_end", Since(mark));
        Assert.Equal("n_end", NarrixManager.Current!.id);
    }

    [Fact]
    public void Viewing_a_node_shows_its_JSON_with_a_jump_button_except_for_options()
    {
        var tools = OpenTools();
        tools.ShowNodeList(false);
        Host.RunFor(0.2);
        Host.Tap(tools.NodeButtons["n_10"]);
        Assert.True(tools.NodeInfoShown);
        Assert.Contains("\"content\": \"Another LANTERN, and round again\"", tools.InfoText);
        Assert.True(tools.InfoCanJump);
        // Viewing must not move the reader, so the current node is still n1.
        Assert.Equal("n1", NarrixManager.Current!.id);

        tools.OnHide();
        Host.Tap(tools.NodeButtons["o_2"]);
        Assert.Contains("\"id\": \"o_2\"", tools.InfoText);
        // An option's details can be read, but it offers no jump.
        Assert.False(tools.InfoCanJump);
    }

    [Theory]
    [InlineData(0, "n_4")]
    [InlineData(1, "nowhere")]
    public void A_jump_outside_debug_mode_or_to_an_unknown_node_goes_nowhere(int isDebug, string id)
    {
        // Two separate reasons to refuse: a valid node with debug mode off, and an unknown id with
        // it on. Running a further second also rules out a delayed jump or bridge message.
        OpenTools(isDebug);
        var sent = Bridge.Sent.Count;
        Assert.False(NodeJump.Jump(id));
        Host.RunFor(1);
        Assert.Equal(sent, Bridge.Sent.Count);
        Assert.Equal("n1", NarrixManager.Current!.id);
    }
}
