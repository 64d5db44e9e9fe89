/*
 * Compares the property names in a node file with a fixed table of the keys read at each level of
 * the JSON. CheckKeys walks from the root through roles, looks and nodes to the lists inside a
 * node, and hands each object to Keys together with its Place. Keys passes over known names and
 * asks Home whether an unknown one belongs at another level: if so it adds a problem worded by
 * Describe, otherwise a warning with a spelling suggestion from Distance. Only names and nesting
 * are judged here; values of the wrong kind are skipped without a finding.
 */
using System.Text.Json;

namespace Orvo.App.Validation;

internal sealed partial class ChapterValidator
{
    /// <summary>Every node type the reader opens or reads, for the message about one it does not know.</summary>
    internal static readonly string[] KnownTypes =
    [
        "chat", "action", "item", "select_chat", "select_chat_res", "option_chat", "select_role_skin", "select_role_hair",
        "select_role_cloth", "select_role_outfit", "select_role_item", "select_role_name", "blank",
    ];

    /// <summary>
    /// A level of the node file at which keys are read. LookTable and NodeTable are never passed to
    /// Keys, since their keys are names the author makes up; they serve only as answers of Home,
    /// for Describe to word.
    /// </summary>
    private enum Place { Root, Role, LookTable, Look, Node, NodeTable, Selection, Scene, LooksEntry, Tip }

    /// <summary>
    /// Keys indexes this table directly, so a Place handed to it without an entry here would throw.
    /// A key added to the reader must be added here too, or authors are warned that it is ignored.
    /// </summary>
    private static readonly Dictionary<Place, string[]> KeysOf = new()
    {
        [Place.Root] = ["role_info", "chat_info"],
        [Place.Role] = ["name", "gender", "height", "look"],
        [Place.LookTable] = [],
        [Place.NodeTable] = [],
        [Place.Look] = ["name", "role_id", "skin", "cloth", "hair", "backext", "frontext"],
        [Place.Node] =
        [
            "id", "type", "next_id", "next_id_function", "end", "content", "role_id", "pos_id", "emotion", "look", "looks",
            "scene_bg", "camera_pos", "scene_around", "bgm_id", "prop", "select_group", "scene_num", "scene_type", "phone_status",
            "item_res", "option_res", "mind", "action_type", "chat_type", "select_type", "with_id", "tip", "special_scene",
            "options", "selections", "selection_nodes",
        ],
        [Place.Selection] = ["id", "type", "title", "desc", "next_id", "res"],
        [Place.Scene] = ["type", "res", "show_pos", "url_ios", "url_android"],
        [Place.LooksEntry] = ["chapter_index", "select_group"],
        [Place.Tip] = ["type", "info", "prefab"],
    };

    /// <summary>
    /// The last arm stands for Place.Tip. A new Place without an arm of its own would be described
    /// as a tip, so add both together.
    /// </summary>
    private static string Describe(Place p) => p switch
    {
        Place.Root => "at the top of the node file, beside \"chat_info\"",
        Place.Role => "in a role of \"role_info\"",
        Place.LookTable => "under the role's \"look\" (\"look\": {\"default_look\": {…}})",
        Place.Look => "inside a look, under the role's \"look\" (\"look\": {\"default_look\": {\"skin\": …}})",
        Place.NodeTable => "inside \"chat_info\"",
        Place.Node => "in a node of \"chat_info\"",
        Place.Selection => "in an entry of a node's \"selection_nodes\"",
        Place.Scene => "in an entry of a node's \"special_scene\"",
        Place.LooksEntry => "in an entry of a node's \"looks\"",
        _ => "in a node's \"tip\"",
    };

    /// <summary>
    /// Keys the reader does not read where they stand: one that belongs elsewhere is a problem that says
    /// where (the reader would ignore it); an unknown one is a warning, with the nearest known key.
    /// </summary>
    private void CheckKeys(JsonElement root)
    {
        Keys(root, Place.Root, nodeFile);
        if (root.TryGetProperty("role_info", out var roles) && roles.ValueKind == JsonValueKind.Object)
            foreach (var r in roles.EnumerateObject())
            {
                // A role that is no object has no keys to compare; ReadNodeFile still hands it to
                // the role model afterwards.
                if (r.Value.ValueKind != JsonValueKind.Object) continue;
                Keys(r.Value, Place.Role, $"role {r.Name}");
                if (r.Value.TryGetProperty("look", out var looks) && looks.ValueKind == JsonValueKind.Object)
                    foreach (var l in looks.EnumerateObject())
                        if (l.Value.ValueKind == JsonValueKind.Object) Keys(l.Value, Place.Look, $"role {r.Name} look {l.Name}");
            }
        // No finding is added here, because ReadNodeFile reports a missing "chat_info" itself
        // right after this check.
        if (!root.TryGetProperty("chat_info", out var nodesJson) || nodesJson.ValueKind != JsonValueKind.Object) return;
        foreach (var n in nodesJson.EnumerateObject())
        {
            if (n.Value.ValueKind != JsonValueKind.Object) continue;
            var at = $"node {n.Name}";
            // "start_id" sits among the nodes but is only a pointer to the first one, so it is
            // held to its single key and must not reach the node checks below.
            if (n.Name == "start_id")
            {
                foreach (var p in n.Value.EnumerateObject())
                    if (p.Name != "next_id") Warn(at, $"\"start_id\" holds only \"next_id\"; \"{p.Name}\" is ignored");
                continue;
            }
            Keys(n.Value, Place.Node, at);
            Entries(n.Value, "selection_nodes", Place.Selection, at);
            Entries(n.Value, "special_scene", Place.Scene, at);
            Entries(n.Value, "looks", Place.LooksEntry, at);
            if (n.Value.TryGetProperty("tip", out var tip) && tip.ValueKind == JsonValueKind.Object) Keys(tip, Place.Tip, at + " tip");
        }
    }

    private void Entries(JsonElement node, string key, Place place, string at)
    {
        // These lists are optional, so an absent one or one of another kind simply yields nothing
        // to check.
        if (!node.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array) return;
        foreach (var e in list.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Object) Keys(e, place, $"{at} {key}");
    }

    private void Keys(JsonElement obj, Place place, string at)
    {
        var known = KeysOf[place];
        foreach (var p in obj.EnumerateObject())
        {
            if (known.Contains(p.Name)) continue;
            // Home is asked before the spelling search, so a correctly spelt key in the wrong
            // place gets its proper home named as a problem, not just a warning.
            if (Home(p, place) is { } home) { Add(at, $"\"{p.Name}\" does not belong here; it goes {Describe(home)}"); continue; }
            // Two edits at most count as a slip: "nextid" is one away from "next_id" and is
            // suggested, while a name three edits from everything gets no hint. Candidates come
            // from all places, not only this one.
            var near = KeysOf.Values.SelectMany(k => k).Distinct().Where(k => Distance(k, p.Name) <= 2).OrderBy(k => Distance(k, p.Name)).FirstOrDefault();
            Warn(at, $"\"{p.Name}\" is not a key the reader reads here; it is ignored" + (near is null ? "" : $" (did you mean \"{near}\"?)"));
        }
    }

    /// <summary>Where a key that is unknown in <paramref name="place"/> would be read, when one place is plainly meant.</summary>
    private static Place? Home(JsonProperty p, Place place)
    {
        // A look written straight into the role: "default_look" or any object of part pictures.
        if (place == Place.Role && (p.Name == "default_look"
                || p.Value.ValueKind == JsonValueKind.Object && p.Value.EnumerateObject().Any(k => KeysOf[Place.Look].Contains(k.Name))))
            return Place.LookTable;
        // The order of these tests decides the answer. "skin" in a role or node means a look, but
        // "name" and "role_id" also occur elsewhere and are left out here, so that "name" in a
        // node falls through to Place.Role below.
        if (place is Place.Role or Place.Node && KeysOf[Place.Look].Contains(p.Name) && p.Name is not ("name" or "role_id")) return Place.Look;
        if (place == Place.Root && p.Name == "start_id") return Place.NodeTable;
        if (place == Place.Node && KeysOf[Place.Root].Contains(p.Name)) return Place.Root;
        if (place == Place.Node && p.Name is "name" or "gender" or "height") return Place.Role;
        // Between a node and the lists inside it; other mix-ups are left to the unknown-key warning.
        if (place == Place.Node)
            foreach (var candidate in new[] { Place.Selection, Place.Scene, Place.LooksEntry, Place.Tip })
                if (KeysOf[candidate].Contains(p.Name)) return candidate;
        // The reverse mix-up: a node's key written into one of its inner objects, such as
        // "scene_bg" inside "tip".
        if (place is Place.Selection or Place.Scene or Place.LooksEntry or Place.Tip && KeysOf[Place.Node].Contains(p.Name)) return Place.Node;
        return null;
    }

    /// <summary>
    /// Counts the fewest single-character insertions, deletions and replacements that turn one name
    /// into the other (Levenshtein distance). It is case-sensitive, so "Type" is one away from
    /// "type".
    /// </summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        // Each cell d[i, j] is the cost of turning the first i characters of a into the first j of
        // b. It builds on the cells above, to the left and diagonally before it, hence the rising
        // order of both loops.
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }
}
