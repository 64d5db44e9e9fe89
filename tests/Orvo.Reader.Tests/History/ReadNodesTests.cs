/*
 * Launches a chapter from a JSON description and checks which node ids then count as read. Each
 * test puts a two-node chapter among the test files, steps the host until the task from
 * Launch.Initialize completes, and then asks ReadNodes. The second test also marks a node itself
 * and switches NarrixManager.ChapterId, because the answer depends on the current chapter.
 */
using Orvo.Narrix;
using System.Text.Json;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.History;

/// <summary>The host's list of nodes read before, as the chapter description brings it.</summary>
public class ReadNodesTests : FlowTest
{
    private const string Nodes = """ "n1": { "id": "n1", "type": "chat", "next_id": "n2" }, "n2": { "id": "n2", "type": "chat" } """;

    [Theory]
    [InlineData("", "", false)]
    [InlineData(",\"read_nodes\":[]", "", false)]
    [InlineData(",\"read_nodes\":[\"n1\",\"n2\"]", "n1 n2", false)]
    [InlineData(",\"read_nodes\":[\"n1\",7,null,\"\"]", "n1", false)]       // what is no id is passed over
    [InlineData(",\"read_nodes\":5", "", true)]                             // the chapter starts all the same
    [InlineData(",\"read_nodes\":\"n1\"", "", true)]
    public void The_description_says_which_nodes_were_read_and_a_wrong_list_costs_nothing_else(string extra, string read, bool warned)
    {
        Files.With("chat_2.json", NodeFile(Nodes));
        // The extra member brings its own leading comma, so an empty one still leaves valid JSON.
        using var doc = JsonDocument.Parse($$"""{"book_id":"b1","chapter_id":"c1","chapter_resource_path":"/books/b1/c1"{{extra}}}""");
        var task = Orvo.Narrix.Launch.Initialize(doc.RootElement);
        Assert.True(Host.RunUntil(() => task.IsCompleted, 5));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(Orvo.Narrix.NarrixManager.StoryBoard?.IsInitialize);
        // "n3" is in neither the chapter nor a list, so it would show up here if ids were taken as
        // read without being named.
        Assert.Equal(read, string.Join(" ", new[] { "n1", "n2", "n3" }.Where(ReadNodes.IsRead)));
        Assert.Equal(warned, Logged("\"read_nodes\""));
    }

    [Fact]
    public void A_node_left_behind_counts_as_read_in_its_chapter_only()
    {
        Files.With("chat_2.json", NodeFile(Nodes));
        using var doc = JsonDocument.Parse("""{"book_id":"b1","chapter_id":"c1","chapter_resource_path":"/books/b1/c1","read_nodes":["n1"]}""");
        var task = Orvo.Narrix.Launch.Initialize(doc.RootElement);
        Assert.True(Host.RunUntil(() => task.IsCompleted, 5));
        ReadNodes.MarkRead("n2");
        Assert.True(ReadNodes.IsRead("n1") && ReadNodes.IsRead("n2"));
        // Changing the id is enough: n1 was read in c1, and the same id in c2 is another node.
        Orvo.Narrix.NarrixManager.ChapterId = "c2";
        Assert.False(ReadNodes.IsRead("n1"));
    }
}
