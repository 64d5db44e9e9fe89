/*
 * Tests how ${id} placeholders in a node's text become role names. NodeWith builds a board with
 * the roles Ann and Bob and one node holding the given text, and keeps the board so that a test
 * can rename a role and ask again. The stored text stays a template, and the names are filled in
 * at each call.
 */
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

public class RoleContentTests : ModelTest
{
    private StoryBoard board = null!;

    private ChatInfoModel NodeWith(string content)
    {
        // Serializing the content escapes quotes and other special characters, so any test text
        // stays valid JSON.
        board = Board(NodeFile($$"""
            "n1": { "id": "n1", "type": "chat", "content": {{System.Text.Json.JsonSerializer.Serialize(content)}} }
            """, """ "r1": { "name": "Ann" }, "r2": { "name": "Bob" } """));
        return board.GetNextChat("n1")!;
    }

    [Theory]
    [InlineData("${r1}, meet ${r2}. ${r1}!", "Ann, meet Bob. Ann!")]
    [InlineData("No placeholder here", "No placeholder here")]
    [InlineData("", "")]
    [InlineData("Cost: $5 {x}", "Cost: $5 {x}")]
    public void Placeholders_become_role_names(string content, string shown) =>
        Assert.Equal(shown, NodeWith(content).ModifyRoleContent());

    [Fact]
    public void A_typed_name_is_never_expanded_and_a_rename_shows_on_a_revisited_node()
    {
        var node = NodeWith("${r1} and ${r2}");
        // The new name looks like a placeholder itself. The result must show it literally, so text
        // already put in is not searched again.
        board.GetRole("r1")!.SetRoleName("${r2}", false);
        Assert.Equal("${r2} and Bob", node.ModifyRoleContent());
        board.GetRole("r1")!.SetRoleName("Cleo", false);
        Assert.Equal("Cleo and Bob", node.ModifyRoleContent());
        Assert.Equal("${r1} and ${r2}", node.content);
    }

    [Fact]
    public void A_placeholder_naming_no_role_shows_nothing_and_is_logged()
    {
        Assert.Equal("Hi !", NodeWith("Hi ${r9}!").ModifyRoleContent());
        Assert.True(Logged(LogType.Warning, "${r9} names no role of the chapter (node n1)"));
        // An empty id also gives nothing. The board field is set by the NodeWith call above, which
        // therefore has to come first.
        Assert.Equal("Hi ", ChatInfoModelExtension.ReplaceRoleNames("Hi ${}", board));
    }
}
