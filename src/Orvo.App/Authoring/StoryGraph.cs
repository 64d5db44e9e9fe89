using System.Text.Json;
using Orvo.App.Validation;
using Orvo.Narrix.Core;

namespace Orvo.App.Authoring;

/// <summary>The nodes of a chapter in file order, with the ways out of each as the file writes them.</summary>
internal sealed class StoryGraph
{
    public List<ChatInfoModel> Nodes { get; } = new();
    public Dictionary<string, ChatInfoModel> ById { get; } = new(StringComparer.Ordinal);
    public string StartId { get; private set; } = "";
    public string Script { get; private set; } = "";
    public string Operations { get; private set; } = "";
    /// <summary>Role names by id, for showing texts as a reader sees them.</summary>
    public Dictionary<string, string> RoleNames { get; } = new(StringComparer.Ordinal);

    public static StoryGraph? Load(ChapterSource src, out string why)
    {
        why = "";
        var file = ChapterSource.NodeFiles.FirstOrDefault(src.Has);
        if (file is null) { why = "no node file (chat_2.json, chat_1.json or chat.json)"; return null; }
        var graph = new StoryGraph { Script = src.Text("condition_function.lua") ?? "", Operations = src.Text("operation.json") ?? "" };
        try
        {
            using var doc = JsonDocument.Parse(src.Text(file) ?? "");
            if (!doc.RootElement.TryGetProperty("chat_info", out var ci) || ci.ValueKind != JsonValueKind.Object)
            { why = file + " has no \"chat_info\" object"; return null; }
            if (doc.RootElement.TryGetProperty("role_info", out var ri) && ri.ValueKind == JsonValueKind.Object)
                foreach (var r in ri.EnumerateObject())
                    if (r.Value.ValueKind == JsonValueKind.Object && r.Value.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String)
                        graph.RoleNames[r.Name] = nm.GetString() ?? r.Name;
            foreach (var p in ci.EnumerateObject())
            {
                if (p.Name == "start_id")
                {
                    if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("next_id", out var s) && s.ValueKind == JsonValueKind.String)
                        graph.StartId = s.GetString() ?? "";
                    continue;
                }
                try
                {
                    var node = new ChatInfoModel(p.Value, p.Name) { id = p.Name };
                    if (graph.ById.TryAdd(p.Name, node)) graph.Nodes.Add(node);
                }
                catch (ChapterDataException) { }
            }
        }
        catch (JsonException ex) { why = $"{file} is not valid JSON: {ex.Message}"; return null; }
        return graph;
    }

    /// <summary>A text with each "${role}" replaced by the role's name from the file.</summary>
    public string Shown(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"\$\{(.*?)\}", m => RoleNames.GetValueOrDefault(m.Groups[1].Value) ?? m.Value);

    public string Who(string roleId) => RoleNames.GetValueOrDefault(roleId) ?? roleId;

    public static bool IsOption(ChatInfoModel n) => n.type == NodeTypes.OptionChat;
    public static bool IsChoice(ChatInfoModel n) => n.type is NodeTypes.SelectChat or NodeTypes.SelectChatRes;
    public static bool IsDressUp(ChatInfoModel n) => n.type.StartsWith("select_role_", StringComparison.Ordinal) && n.type != NodeTypes.SelectRoleName;

    /// <summary>The ways out written in the file: (target, label) — next_id, each option, each dress-up item.</summary>
    public IEnumerable<(string To, string Kind)> Out(ChatInfoModel n)
    {
        if (IsChoice(n))
        {
            foreach (var o in n.options ?? []) yield return (o, "option");
            yield break;
        }
        var items = n.selection_nodes?.Where(s => s.nextId.Length > 0).Select(s => s.nextId).Distinct().ToList();
        if (items is { Count: > 0 })
        {
            foreach (var t in items) yield return (t, "item");
            if (!string.IsNullOrEmpty(n.next_id) && !items.Contains(n.next_id)) yield return (n.next_id, "next");
            yield break;
        }
        if (!string.IsNullOrEmpty(n.next_id)) yield return (n.next_id, n.next_id_function.Length > 0 ? "fallback" : "next");
    }

    /// <summary>Words of a text, as the reader counts them for auto-read: the pieces between spaces.</summary>
    public static int Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;

    /// <summary>Auto-read time of an opened node: max(3, 0.5 s × words) for texts and pictures; choices and the like wait for the reader.</summary>
    public static double ReadingSeconds(ChatInfoModel n) => n.type switch
    {
        NodeTypes.Chat or NodeTypes.Action => Math.Max(3, 0.5 * Words(n.content)),
        NodeTypes.Item => 3,
        _ => 0,
    };
}
