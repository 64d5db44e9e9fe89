/*
 * Writes the same nodes to a NodeDictionary and to an ordinary Dictionary, then compares count,
 * order, values and lookups. The sizes run from an empty table to 40,000 writes, with 2048 and
 * 2049 on either side of one boundary. A second test changes the table during a walk and expects
 * the walk to fail.
 */
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

/// <summary>The chapter's node table must answer as a dictionary does, across its blocks.</summary>
public class NodeDictionaryTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(2048)]
    [InlineData(2049)]
    [InlineData(40_000)]
    public void Holds_and_walks_the_nodes_as_a_dictionary_does(int count)
    {
        var table = new NodeDictionary();
        var expected = new Dictionary<string, ChatInfoModel>();
        // Asks for a third of the writes, 683 for 2049, so the table must still grow past what was
        // reserved.
        if (count > 100) table.EnsureCapacity(count / 3);
        for (var i = 0; i < count; i++)
        {
            // Every seventh id comes again: its node is replaced where it stands.
            var id = i % 7 == 6 ? "n" + (i / 2) : "n" + i;
            // At i = 6 the id is "n3", already held, so seven writes leave six nodes.
            var node = new ChatInfoModel { id = id };
            table[id] = node;
            expected[id] = node;
        }

        Assert.Equal(expected.Count, table.Count);
        // Compares the pairs in sequence, so a replaced node must keep its first position.
        Assert.Equal(expected.Select(p => (p.Key, p.Value)), table.Select(p => (p.Key, p.Value)));
        Assert.Equal(expected.Values, table.Values);
        foreach (var (id, node) in expected) Assert.Same(node, table[id]);
        Assert.False(table.TryGetValue("absent", out _));
        Assert.False(table.ContainsKey("n" + count));
        Assert.Throws<KeyNotFoundException>(() => table["absent"]);
        Assert.Throws<ArgumentNullException>(() => table.TryGetValue(null!, out _));

        table.Clear();
        Assert.Empty(table);
        table["again"] = new ChatInfoModel();
        Assert.Equal(["again"], table.Keys);
    }

    [Fact]
    public void A_walk_stops_when_the_table_changes_under_it()
    {
        var table = new NodeDictionary { ["a"] = new ChatInfoModel(), ["b"] = new ChatInfoModel() };
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The first pass adds a new key; the walk must throw when it moves on, as Dictionary's
            // does.
            foreach (var pair in table) table["c"] = new ChatInfoModel();
        });
    }
}
