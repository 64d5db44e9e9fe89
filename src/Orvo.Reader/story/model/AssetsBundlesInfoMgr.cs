/*
 * Loads a chapter's bundle rules once and then answers lookups from memory. Construction starts
 * the asynchronous read, which takes text from the file source, parses it into one model and
 * stores that model only when parsing succeeds. Lookups never wait: until the model is stored they
 * return null, the same answer as when no rule matches, so callers that need the rules must await
 * ReadTask first. The model holds either a dictionary keyed by presenter kind or a version-1 rule
 * list, and the lookup branches on which one is present.
 */
using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>
/// Reads the chapter's rule file ("prefab.json", else "prefab1.json") and answers which bundle
/// replaces a presenter's built-in template for a node; none means the built-in one.
/// </summary>
public sealed class AssetsBundlesInfoMgr
{
    public readonly string chapterPath;
    public AssetsBundlesInfoModel? mAssetsBundlesInfoModel;

    /// <summary>Completes when the reading has ended, whether or not a rule file exists.</summary>
    public Task ReadTask { get; }

    /// <summary>
    /// True also when the task ended by failing, so it does not prove that a model was loaded.
    /// </summary>
    public bool IsReadDone => ReadTask.IsCompleted;

    public AssetsBundlesInfoMgr(string chapterPath, IChapterFiles? files = null)
    {
        this.chapterPath = chapterPath ?? "";
        // Must follow the chapterPath assignment, because Read uses that field as soon as it is
        // called.
        ReadTask = Read(files ?? ChapterFiles.Source);
    }

    /// <summary>The bundle path for presenter kind <paramref name="key"/> (lower-case class name) and node, or none.</summary>
    public string? GetAssetsBundlesInfo(string? key, string? nodeId) => GetAssetsBundlesInfo(key, nodeId, NarrixManager.StoryBoard);

    public string? GetAssetsBundlesInfo(string? key, string? nodeId, StoryBoard? board)
    {
        var model = mAssetsBundlesInfoModel;
        if (model is null) return null;
        // A non-null list marks the versioned form whatever its number. For version 2, Parse
        // leaves the list empty and this branch returns null without trying the older form.
        if (model.assetsBundlesInfosV1 is { } rules)
        {
            if (model.version != 1) return null;
            var node = board?.GetNextChat(nodeId);
            return node is null ? null : MatchV1(rules, node);
        }
        // The older form needs an exact, case-sensitive key. An empty node list applies
        // everywhere, even with a null nodeId; nodes ["12"] answers for "12" but gives null for
        // "13".
        if (model.version != 0 || model.assetsBundlesInfos is null || key is null) return null;
        return model.assetsBundlesInfos.TryGetValue(key, out var entry)
            && (entry.nodes.Count == 0 || (nodeId is not null && entry.nodes.Contains(nodeId)))
            ? entry.name : null;
    }

    /// <summary>
    /// A "node_id" rule first, then a "scene_type" rule, then a "type" rule; a "type" rule names the
    /// node type in its value or in its values, so one rule can serve all nodes of several types.
    /// </summary>
    private static string? MatchV1(List<AssetsBundlesInfoV1> rules, ChatInfoModel node)
    {
        // Find returns the first hit, so file order decides between rules of the same kind.
        var byId = rules.Find(r => r.matchRule.key == "node_id" && r.matchRule.values.Contains(node.id));
        if (byId is not null) return byId.abPath;
        // A rule without a value holds "", which would equal an empty scene type; the length check
        // here, and the one for type below, prevent that match.
        if (node.sceneType.Length > 0)
        {
            var byScene = rules.Find(r => r.matchRule.key == "scene_type" && r.matchRule.value == node.sceneType);
            if (byScene is not null) return byScene.abPath;
        }
        var byType = rules.Find(r => r.matchRule.key == "type" && node.type.Length > 0
            && (r.matchRule.value == node.type || r.matchRule.values.Contains(node.type)));
        return byType?.abPath;
    }

    private async Task Read(IChapterFiles files)
    {
        var path = chapterPath + "/prefab.json";
        var text = await Load(files, path);
        // The second name is tried only when the first gave no text. A prefab.json that loads but
        // does not parse ends in the catch below, without a fallback.
        if (text is null)
        {
            path = chapterPath + "/prefab1.json";
            text = await Load(files, path);
        }
        if (text is null) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Parse copies strings out of the document, so the model stays valid after the
            // document is disposed.
            mAssetsBundlesInfoModel = Parse(doc.RootElement, path);
        }
        catch (Exception ex) when (ex is JsonException or ChapterDataException)
        {
            Log.Error($"{path} cannot be read, built-in templates are used: {ex.Message}");
            mAssetsBundlesInfoModel = null;
        }
    }

    private static async Task<string?> Load(IChapterFiles files, string path)
    {
        try
        {
            var text = await files.LoadTextAsync(path);
            // A leading byte order mark is stripped because the JSON parser rejects it in a
            // string.
            return string.IsNullOrEmpty(text) ? null : text.TrimStart('\uFEFF');
        }
        catch (Exception ex)
        {
            Log.Error($"Cannot read {path}: {ex.Message}");
            return null;
        }
    }

    internal static AssetsBundlesInfoModel Parse(JsonElement root, string where)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ChapterDataException($"{where}: should be an object, found {root.ValueKind}");
        var model = new AssetsBundlesInfoModel();
        // Both keys must be present and non-null. With "version": 1 alone the file is read as the
        // older form, where that number is warned about and skipped as a non-object entry.
        if (ChapterJson.TryGet(root, "version", out var version) && ChapterJson.TryGet(root, "rules", out var rules))
        {
            // A version such as 1.5 or "1" throws out of Parse, so the whole file is dropped, not
            // one rule.
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out model.version))
                throw ChapterJson.Wrong(where, "version", "an integer", version);
            model.assetsBundlesInfosV1 = new List<AssetsBundlesInfoV1>();
            if (model.version != 1) return model;
            if (rules.ValueKind != JsonValueKind.Array) throw ChapterJson.Wrong(where, "rules", "an array", rules);
            var index = 0;
            foreach (var rule in rules.EnumerateArray())
            {
                // The index also advances for skipped rules, so the number in a message is the
                // zero-based position in the array.
                var at = $"{where} rule {index++}";
                if (rule.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"{at}: should be an object, skipped");
                    continue;
                }
                try
                {
                    var info = new AssetsBundlesInfoV1 { abPath = ChapterJson.Text(rule, "ab_path", at) };
                    // Without a match_rule the key stays "", which none of the lookups in MatchV1
                    // selects.
                    if (ChapterJson.Object(rule, "match_rule", at) is { } m)
                    {
                        info.matchRule.matchType = ChapterJson.Text(m, "match_type", at);
                        info.matchRule.key = ChapterJson.Text(m, "key", at);
                        info.matchRule.value = ChapterJson.Text(m, "value", at);
                        // Numbers are kept as written, so [12, "a"] becomes "12" and "a" and can
                        // be compared with text ids.
                        info.matchRule.values = ChapterJson.TextForms(m, "values", at);
                    }
                    if (SafeBundle(info.abPath, at)) model.assetsBundlesInfosV1.Add(info);
                }
                catch (ChapterDataException ex) { Log.Warning(ex.Message + "; rule skipped"); }
            }
            return model;
        }

        model.assetsBundlesInfos = new Dictionary<string, AssetsBundlesInfo>();
        foreach (var member in root.EnumerateObject())
        {
            var at = $"{where} entry {member.Name}";
            if (member.Value.ValueKind != JsonValueKind.Object)
            {
                if (member.Value.ValueKind != JsonValueKind.Null) Log.Warning($"{at}: should be an object, skipped");
                continue;
            }
            try
            {
                var entry = new AssetsBundlesInfo
                {
                    name = ChapterJson.Text(member.Value, "name", at),
                    nodes = ChapterJson.TextForms(member.Value, "nodes", at),
                };
                // The indexer lets a later accepted entry replace an earlier one of the same name,
                // where Add would throw.
                if (SafeBundle(entry.name, at)) model.assetsBundlesInfos[member.Name] = entry;
            }
            catch (ChapterDataException ex) { Log.Warning(ex.Message + "; entry skipped"); }
        }
        return model;
    }

    /// <summary>
    /// Accepts "ui/chat" but refuses "../chat", "/chat" or a path with a colon; both forms pass
    /// through here before being stored, so lookups need no check of their own.
    /// </summary>
    private static bool SafeBundle(string path, string where)
    {
        if (ChapterNames.IsSafe(path)) return true;
        Log.Warning($"{where}: bundle path {path} leads outside the chapter, rule skipped");
        return false;
    }
}
