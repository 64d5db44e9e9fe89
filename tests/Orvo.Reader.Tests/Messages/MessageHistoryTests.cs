/*
 * Checks MessageHistory, which keeps the ids of shown messages for each conversation, through
 * Parse, Append, Of and ToJson without any storage.
 */
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.Messages;

public class MessageHistoryTests
{
    /// <summary>
    /// Text that is no JSON object, or a value that is no list, gives an empty history. Within a
    /// list the number 7 is kept as text, null and objects are dropped, and a repeated id counts
    /// once.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("not json {", "")]
    [InlineData("[\"m1\"]", "")]
    [InlineData("{\"r2\":\"m1\"}", "")]
    [InlineData("{\"r2\":[\"m1\",\"m2\",\"m1\"]}", "m1 m2")]
    [InlineData("{\"r2\":[\"m1\",7,null,{}],\"r3\":[\"x\"]}", "m1 7")]
    public void A_stored_history_reads_leniently_and_never_fails(string? stored, string r2)
    {
        var history = MessageHistory.Parse(stored);
        Assert.Equal(r2, string.Join(' ', history.Of("r2")));
    }

    [Fact]
    public void Ids_are_kept_once_in_first_shown_order_through_a_save_and_reload()
    {
        var history = new MessageHistory();
        foreach (var (withId, id) in new[] { ("r2", "m1"), ("r2_r3", "g1"), ("r2", "m2"), ("r2", "m1"), ("r2_r3", "g1") })
            history.Append(withId, id);
        var reloaded = MessageHistory.Parse(history.ToJson());

        Assert.Equal(["m1", "m2"], reloaded.Of("r2"));
        Assert.Equal(["g1"], reloaded.Of("r2_r3"));
        Assert.Equal(history.ToJson(), reloaded.ToJson());
    }
}
