/*
 * Checks how AssetsBundlesInfoMgr picks the asset bundle for a presenter kind and a node from a
 * chapter's rule file. Two forms are covered: versioned rules that match on a node's id, scene or
 * type, and an older one keyed by presenter kind. Rules builds a manager over files in memory.
 * Tests whose rules look at scene or type must first load the nodes with Board.
 */
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

public class AssetsBundlesInfoMgrTests : ModelTest
{
    /// <summary>
    /// p2 fits the id rule and the scene rule at once, p3 the scene rule alone, and p4 just the
    /// rule for type "chat".
    /// </summary>
    private static readonly string Nodes = NodeFile("""
        "p2": { "id": "p2", "type": "chat", "scene_type": "message" },
        "p3": { "id": "p3", "type": "chat", "scene_type": "message" },
        "p4": { "id": "p4", "type": "chat" },
        "p5": { "id": "p5", "type": "select_role_name" },
        "p6": { "id": "p6", "type": "item" }
        """, start: "p2");

    /// <summary>
    /// Null leaves a file out, while an empty string puts an empty file there; the last test needs
    /// both cases. Reading must be reported as done even when neither file exists.
    /// </summary>
    private static AssetsBundlesInfoMgr Rules(string? prefab, string? prefab1 = null)
    {
        var files = new MemoryChapterFiles();
        if (prefab is not null) files.With("prefab.json", prefab);
        if (prefab1 is not null) files.With("prefab1.json", prefab1);
        var mgr = new AssetsBundlesInfoMgr(files.Root, files);
        Assert.True(mgr.IsReadDone);
        return mgr;
    }

    /// <summary>
    /// Covers "value" and "values", with and without "match_type". A rule without values matches
    /// nothing, the entry 7 is passed over, and a path that climbs out of the chapter is refused
    /// with a warning.
    /// </summary>
    private const string V1 = """
        { "version": 1, "rules": [
            { "ab_path": "a.ab", "match_rule": { "match_type": "in", "key": "node_id", "values": ["p1", "p2"] } },
            { "ab_path": "m.ab", "match_rule": { "key": "scene_type", "value": "message" } },
            { "ab_path": "name.ab", "match_rule": { "key": "type", "value": "select_role_name" } },
            { "ab_path": "items.ab", "match_rule": { "key": "type", "values": ["item", "action"] } },
            { "ab_path": "novalues.ab", "match_rule": { "key": "node_id" } },
            { "ab_path": "../../evil.ab", "match_rule": { "key": "type", "value": "chat" } },
            7
        ] }
        """;

    /// <summary>
    /// p2 gets a.ab although it is also a message node, so the id goes first. p4 gets nothing,
    /// because the one rule for its type has the refused path.
    /// </summary>
    [Theory]
    [InlineData("p2", "a.ab")]
    [InlineData("p3", "m.ab")]
    [InlineData("p4", null)]
    [InlineData("p5", "name.ab")]
    [InlineData("p6", "items.ab")]
    [InlineData("missing", null)]
    [InlineData(null, null)]
    public void Version_one_rules_match_by_node_then_scene_then_type(string? nodeId, string? bundle)
    {
        Board(Nodes);
        var mgr = Rules(V1);
        // Rules of this version do not depend on the presenter kind, so both kinds must give the
        // same bundle.
        Assert.Equal(bundle, mgr.GetAssetsBundlesInfo("messagenode", nodeId));
        Assert.Equal(bundle, mgr.GetAssetsBundlesInfo("chatuinode", nodeId));
        Assert.True(Logged(LogType.Warning, "leads outside the chapter"));
    }

    /// <summary>
    /// A "nodes" list limits an entry to those ids, so p6 gets no message bundle. Without a list
    /// the entry serves any node, even a null id. Entries that are no object or have no text as
    /// name give nothing.
    /// </summary>
    [Theory]
    [InlineData("messagenode", "p5", "msg.ab")]
    [InlineData("messagenode", "p6", null)]
    [InlineData("chatuinode", "p6", "chat.ab")]
    [InlineData("chatuinode", null, "chat.ab")]
    [InlineData("phonenode", "p5", null)]
    [InlineData("optionnode", "p5", null)]
    public void The_older_form_is_keyed_by_presenter_kind(string kind, string? nodeId, string? bundle)
    {
        var mgr = Rules("""
            { "messagenode": { "name": "msg.ab", "nodes": ["p5", 17] },
              "chatuinode": { "name": "chat.ab" },
              "phonenode": "not an object",
              "optionnode": { "name": 5 },
              "version": 1 }
            """);
        Assert.Equal(bundle, mgr.GetAssetsBundlesInfo(kind, nodeId));
        // The number 17 in the list is read as the id "17" and does not spoil the entry.
        Assert.Equal(["p5", "17"], mgr.mAssetsBundlesInfoModel!.assetsBundlesInfos!["messagenode"].nodes);
    }

    [Theory]
    [InlineData("""{ "version": 2, "rules": [ { "ab_path": "a.ab", "match_rule": { "key": "node_id", "values": ["p2"] } } ] }""")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void Other_versions_and_unreadable_files_give_no_bundle(string text)
    {
        // The nodes are loaded and the rule in the first case would match p2, so its version alone
        // must be what rules it out.
        Board(Nodes);
        Assert.Null(Rules(text).GetAssetsBundlesInfo("messagenode", "p2"));
    }

    [Fact]
    public void The_second_rule_file_is_read_when_the_first_is_missing_or_empty()
    {
        const string older = """{ "messagenode": { "name": "second.ab" } }""";
        Assert.Equal("second.ab", Rules(null, older).GetAssetsBundlesInfo("messagenode", "p2"));
        Assert.Equal("second.ab", Rules("", older).GetAssetsBundlesInfo("messagenode", "p2"));
        // With neither file there is no model at all, and not an empty one.
        Assert.Null(Rules(null).mAssetsBundlesInfoModel);
    }
}
