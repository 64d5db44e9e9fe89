/*
 * Runs the explore command inside the test process through Program.Run and checks its exit code
 * and JSON report. One test breaks a freshly created book on purpose and expects every fault under
 * its node id; the other reads the second sample chapter, whose route depends on an earlier
 * chapter, and also asks for a map. Explore does the call and the parsing, and Nodes flattens a
 * list of the report to plain ids.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvo.App.Tests.Commands;

/// <summary>`narrix explore` reads every branch and names each node where something is wrong.</summary>
public class ExploreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-explore-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int Code, JsonElement Report) Explore(string chapter, params string[] more)
    {
        var output = new StringWriter();
        var code = Program.Run(["explore", chapter, "--json", "--data-dir", Path.Combine(dir, "work"), .. more], output, output);
        var text = output.ToString();
        // Output and errors share one writer, so text may stand before the report; parsing starts
        // at the first brace. Clone makes the returned element independent of the document it was
        // parsed from.
        return (code, JsonDocument.Parse(text[text.IndexOf('{')..]).RootElement.Clone());
    }

    /// <summary>
    /// Accepts both shapes of list entry: a bare id string, or an object that carries the id in
    /// "node".
    /// </summary>
    private static List<string> Nodes(JsonElement report, string list) =>
        report.GetProperty(list).EnumerateArray().Select(f => f.ValueKind == JsonValueKind.String ? f.GetString()! : f.GetProperty("node").GetString()!).ToList();

    /// <summary>
    /// The new chapter's choice made three-way: o1 leads to a next id that is no node, o2 into two lines that
    /// lead to each other, o3 to an item whose picture is missing and then to a condition that never calls
    /// GoToNode. The end is then out of reach.
    /// </summary>
    private string Fixture()
    {
        var book = Path.Combine(dir, "broken");
        Assert.Equal(0, Program.Run(["new", book], TextWriter.Null, TextWriter.Null));
        var ch = Path.Combine(book, "ch1");
        var file = Path.Combine(ch, "chat_2.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var nodes = root["chat_info"]!;
        nodes["n004"]!["options"] = new JsonArray("o1", "o2", "o3");
        nodes["n005"]!["next_id"] = "nowhere";
        // This takes o2 off n006, the node it led to in the new book, which is why n006 and n007
        // later count as never reached.
        nodes["o2"]!["next_id"] = "n008";
        nodes["n008"] = JsonNode.Parse("""{"id": "n008", "type": "chat", "role_id": "r2", "content": "Round we go.", "next_id": "n009"}""");
        nodes["n009"] = JsonNode.Parse("""{"id": "n009", "type": "chat", "role_id": "r1", "content": "And round again.", "next_id": "n008"}""");
        nodes["o3"] = JsonNode.Parse("""{"id": "o3", "type": "option_chat", "content": "Look in the box.", "next_id": "n010"}""");
        nodes["n010"] = JsonNode.Parse("""{"id": "n010", "type": "item", "item_res": "ghost", "content": "Nothing to see.", "next_id": "n011"}""");
        nodes["n011"] = JsonNode.Parse("""{"id": "n011", "type": "action", "content": "Which way?", "next_id_function": "Stall", "next_id": ""}""");
        File.WriteAllText(file, root.ToJsonString());
        // Stall is defined, so nothing is wrong with the name; it just picks no node, and the
        // empty next_id of n011 offers no other way on.
        File.WriteAllText(Path.Combine(ch, "condition_function.lua"), "function Stall()\n  -- forgot GoToNode\nend\n");
        return ch;
    }

    [Fact]
    public void A_dead_end_a_loop_and_a_missing_picture_are_each_named_with_their_node()
    {
        var (code, report) = Explore(Fixture());
        Assert.Equal(1, code);
        Assert.Contains("n005", Nodes(report, "dead_ends"));
        Assert.Contains("n011", Nodes(report, "dead_ends"));
        // A circle has no natural first node, so either of the two may be the one named.
        Assert.Contains(Nodes(report, "loops"), n => n is "n008" or "n009");
        var missing = report.GetProperty("missing_met").EnumerateArray().Single();
        Assert.Equal("n010", missing.GetProperty("node").GetString());
        Assert.Contains("res/item/ghost", missing.GetProperty("what").GetString());
        Assert.Equal(["n006", "n007"], Nodes(report, "never_reached"));
        // GetString gives null only for a JSON null, so "longest" must be present and
        // empty-handed: no route gets to the end.
        Assert.Null(report.GetProperty("longest").GetString());
    }

    [Fact]
    public void A_condition_on_an_earlier_chapter_is_read_both_ways_and_a_map_is_drawn()
    {
        var ch2 = Path.Combine(ValidateTests.SamplesBook(), "ch2");
        var map = Path.Combine(dir, "ch2.svg");
        var (code, report) = Explore(ch2, "--map", map);
        Assert.Equal(0, code);
        Assert.Empty(Nodes(report, "never_reached"));
        var earlier = report.GetProperty("earlier_chapters").EnumerateArray().Single();
        Assert.Equal("c2_020", earlier.GetProperty("node").GetString());
        // The condition at c2_020 is tried in both states: without the earlier chapter's record it
        // goes to c2_022, with it to c2_021. Since both count as visited, never_reached stays
        // empty.
        Assert.Equal(["c2_022"], earlier.GetProperty("routes_without").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["c2_021"], earlier.GetProperty("routes_with").EnumerateArray().Select(e => e.GetString()));
        var svg = File.ReadAllText(map);
        Assert.Contains("<svg", svg);
        Assert.Contains("RouteByGift", svg);
    }
}
