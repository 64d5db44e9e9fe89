/*
 * Checks the text history built from the nodes a reader has passed. Most tests start the chapter,
 * hand an explicit list of node ids to the builder and compare the described entries line by line.
 * One test instead resumes in the middle of the chapter with saved choices and lets the builder
 * work out the path itself. All share one chapter holding narration, speech, choices, message
 * conversations and a name prompt.
 */
using Orvo.Narrix;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.History;

/// <summary>What the history makes of a read path over a small chapter.</summary>
public class HistoryBuilderTests : FlowTest
{
    /// <summary>
    /// Marks a node as part of a message conversation; the with_id beside it says whose.
    /// </summary>
    private const string M = "\"scene_type\": \"message\"";

    private const string Roles = """ "r1": { "name": "Mia" }, "r2": { "name": "Leo" }, "r3": { "name": "Kai" } """;

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the JSON braces and the ${r1}
    /// placeholder stay in the text as written. The history replaces that placeholder with the
    /// role's name, which turns n2 into "Hello, Mia."
    /// </summary>
    private const string Nodes = $$"""
        "n1": { "id": "n1", "type": "action", "content": "Night falls.", "next_id": "n2" },
        "n2": { "id": "n2", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Hello, ${r1}.", "next_id": "q" },
        "q": { "id": "q", "type": "select_chat", "role_id": "r1", "pos_id": "left", "content": "Answer?", "options": ["o1", "o2"] },
        "o1": { "id": "o1", "type": "option_chat", "content": "Hi!", "next_id": "m1" },
        "o2": { "id": "o2", "type": "option_chat", "content": "Go away.", "next_id": "m1" },
        "m1": { "id": "m1", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Texting you.", "with_id": "r2", {{M}}, "next_id": "m2" },
        "m2": { "id": "m2", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "Got it.", "with_id": "r2", {{M}}, "next_id": "m3" },
        "m3": { "id": "m3", "type": "action", "content": "She smiles.", "with_id": "r2", {{M}}, "next_id": "mq" },
        "mq": { "id": "mq", "type": "select_chat", "role_id": "r1", "pos_id": "left", "content": "", "with_id": "r2", {{M}}, "options": ["a1"] },
        "a1": { "id": "a1", "type": "option_chat", "content": "See you!", "with_id": "r2", {{M}}, "next_id": "k1" },
        "k1": { "id": "k1", "type": "chat", "role_id": "r3", "pos_id": "right", "content": "Me too?", "with_id": "r3", {{M}}, "next_id": "t1" },
        "t1": { "id": "t1", "type": "chat", "role_id": "r1", "pos_id": "left", "chat_type": 1, "content": "Hmm.", "next_id": "nm" },
        "nm": { "id": "nm", "type": "select_role_name", "role_id": "r1", "pos_id": "left", "content": "Your name?", "next_id": "end" },
        "end": { "id": "end", "type": "chat", "role_id": "r9", "content": "Who speaks?", "end": true }
        """;

    /// <summary>
    /// Joins one description per entry with a bare line feed, so expected texts must use the same
    /// line ending.
    /// </summary>
    private string History(params string[] path) =>
        string.Join("\n", HistoryBuilder.Build(NarrixManager.StoryBoard, path).Select(e => e.Describe()));

    [Fact]
    public void Lines_narration_choices_and_each_conversation_of_its_own()
    {
        Start(NodeFile(Nodes, Roles));
        // A new heading appears when with_id changes from r2 to r3. The message choice mq has
        // empty content and gives no line, while its answer a1 appears as a sent message, not with
        // an arrow. Role r9 has no entry among the roles, so its line reads as narration.
        // ReplaceLineEndings matters because a raw string takes over the line endings of the
        // source text.
        Assert.Equal("""
            (Night falls.)
            Leo: Hello, Mia.
            Mia: Answer?
            => Go away.
            [messages with r2]
              < Leo: Texting you.
              > Mia: Got it.
              (She smiles.)
              > See you!
            [messages with r3]
              < Kai: Me too?
            Mia thinks: Hmm.
            Mia: Your name?
            => Mia
            (Who speaks?)
            """.ReplaceLineEndings("\n"),
            History("n1", "n2", "q", "o2", "m1", "m2", "m3", "mq", "a1", "k1", "t1", "nm", "end"));
    }

    /// <summary>
    /// In the third row an ordinary line splits the conversation with r2, so the heading is written
    /// again when the messages resume.
    /// </summary>
    [Theory]
    [InlineData(new[] { "n1", "gone", "n2" }, "(Night falls.)\nLeo: Hello, Mia.")]               // a node the chapter no longer has
    [InlineData(new[] { "nm" }, "Mia: Your name?")]                                          // the name is not given yet
    [InlineData(new[] { "m1", "n2", "m2" }, "[messages with r2]\n  < Leo: Texting you.\nLeo: Hello, Mia.\n[messages with r2]\n  > Mia: Got it.")]
    [InlineData(new string[0], "")]
    public void Edges_of_the_path(string[] path, string expected)
    {
        Start(NodeFile(Nodes, Roles));
        Assert.Equal(expected, History(path));
    }

    /// <summary>
    /// The path is worked out from the start node to the resumed one. With o2 saved it runs n1, n2,
    /// q, o2, m1, m2. When the choice at q cannot be settled, only the current node is shown; n2
    /// lies before that choice and needs no saved answer.
    /// </summary>
    [Theory]
    [InlineData("m2", "choice_o2", "(Night falls.)|Leo: Hello, Mia.|Mia: Answer?|=> Go away.|[messages with r2]|  < Leo: Texting you.|  > Mia: Got it.")]
    [InlineData("m2", "", "[messages with r2]|  > Mia: Got it.")]                 // no answer saved for the choice on the way
    [InlineData("m2", "choice_o1,choice_o2", "[messages with r2]|  > Mia: Got it.")] // two saved: no certain way
    [InlineData("n2", "", "(Night falls.)|Leo: Hello, Mia.")]
    public void A_reading_resumed_without_a_kept_path_finds_its_way_from_the_start_when_it_is_certain(string at, string saved, string expected)
    {
        // Repeats the steps of Start by hand, because the choices have to be saved after Init has
        // created the snapshot and before StartBoard opens the node.
        Files.With("chat_2.json", NodeFile(Nodes, Roles));
        NarrixManager.BookId = "b1";
        var init = NarrixManager.Init("b1", "Book", "c1", "Chapter", 1, Files.Root, at, 3, 0, "", 0);
        Assert.True(Host.RunUntil(() => init.IsCompleted, 5));
        // An empty string yields no entries, so nothing is saved in those rows.
        foreach (var choice in saved.Split(',', StringSplitOptions.RemoveEmptyEntries))
            NarrixManager.StoryBoard!.snapShot!.SaveOptionSelect("1", choice);
        NarrixManager.StartBoard();
        // The history of the current reading depends on the recorder, so the test waits until the
        // resumed node has been recorded as shown.
        Assert.True(Host.RunUntil(() => HistoryRecorder.LastShown?.id == at, 10));
        Assert.Equal(expected.Replace('|', '\n'), string.Join("\n", HistoryBuilder.Current().Select(e => e.Describe())));
    }

    /// <summary>
    /// An item's title appears only when its id directly follows the panel's id in the path: d1
    /// then i2 gives "=&gt; Blue coat". The panel itself adds no line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "d1", "i2", "n2" }, "=> Blue coat|Leo: Hello, Mia.")]
    [InlineData(new[] { "d1", "n2" }, "Leo: Hello, Mia.")]                   // still choosing, or nothing confirmed
    [InlineData(new[] { "n1", "i2", "n2" }, "(Night falls.)|Leo: Hello, Mia.")] // an item id anywhere else names no node
    public void A_dress_up_panel_shows_the_item_confirmed_in_it(string[] path, string expected)
    {
        // The addition begins with a comma because it continues the node list, which ends without
        // one.
        Start(NodeFile(Nodes + """
            , "d1": { "id": "d1", "type": "select_role_cloth", "role_id": "r1", "next_id": "n2", "selection_nodes": [
                { "id": "i1", "type": "select_role_cloth", "title": "Red coat", "desc": "Warm.", "next_id": "n2", "res": ["c1"] },
                { "id": "i2", "type": "select_role_cloth", "title": "Blue coat", "desc": "Cool.", "next_id": "n2", "res": ["c2"] } ] }
            """, Roles));
        Assert.Equal(expected.Replace('|', '\n'), History(path));
    }
}
