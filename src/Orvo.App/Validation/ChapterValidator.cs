/*
 * Checks a chapter from a ChapterSource and gathers the findings in one list, problems and
 * warnings together. Run first has the source look for damage, then RunChecks reads the node file
 * into nodes, roles and startId, on which the later checks depend. CheckNode and CheckRole also
 * record the pictures and condition functions they meet, and CheckScript and CheckUnusedPictures
 * use those records, so the order of the checks matters. Findings do not stop the run, except when
 * the node file gives nothing to go on.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.App.Validation;

/// <summary>How much a finding matters: a problem stops a chapter from reading as written; a warning does not.</summary>
internal enum Severity { Problem, Warning }

/// <summary>One thing wrong with a chapter: where (a file or a node) and what.</summary>
internal readonly record struct Problem(string Where, string What, Severity Severity = Severity.Problem)
{
    /// <summary>
    /// The default severity is Problem, so only findings made through Warn count as warnings.
    /// </summary>
    public bool IsWarning => Severity == Severity.Warning;

    public override string ToString() => IsWarning ? $"warning: {Where}: {What}" : $"{Where}: {What}";
}

/// <summary>
/// An author's check of a chapter: it reads the files the way the reader does and also looks for
/// what the reader would only discover while playing — ids that lead nowhere, missing pictures and
/// sounds, unknown roles and looks, undefined condition functions, scripts that do not compile.
/// </summary>
internal sealed partial class ChapterValidator
{
    /// <summary>
    /// Pictures are named without a suffix, and Image tries each of these in turn.
    /// CheckUnusedPictures strips the longest that fits, so "a.png.webp" becomes "a" and not
    /// "a.png".
    /// </summary>
    private static readonly string[] ImageSuffixes = [".png", ".jpg", ".webp", ".png.webp", ".jpg.webp", ".PNG", ".JPG"];
    private static readonly string[] SoundSuffixes = [".mp3", ".ogg"];

    /// <summary>
    /// The validator only reads from the source and does not dispose it; that stays with the
    /// caller.
    /// </summary>
    private readonly ChapterSource src;
    private readonly List<Problem> problems = new();
    /// <summary>
    /// Keyed by the property name in "chat_info", not by the node's own "id". Links between nodes
    /// are looked up by this key, with case mattering.
    /// </summary>
    private readonly Dictionary<string, ChatInfoModel> nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoleInfoModelV1> roles = new(StringComparer.Ordinal);
    private string nodeFile = "";

    public ChapterValidator(ChapterSource source) => src = source;

    public IReadOnlyList<Problem> Problems => problems;

    /// <summary>What an author should know but the reader copes with: a missing part picture leaves its layer empty.</summary>

    private void Add(string where, string what) => problems.Add(new Problem(where, what));

    private void Warn(string where, string what) => problems.Add(new Problem(where, what, Severity.Warning));

    /// <summary>
    /// Call it once per instance: the findings and the records behind them build up in fields that
    /// are not cleared between runs.
    /// </summary>
    public IReadOnlyList<Problem> Run()
    {
        // Must come before the checks, but Damage is read only after them, because a Read during a
        // check can add to it.
        src.CheckAll();
        RunChecks();
        // What cannot be read at all comes first: the other lines may follow from it.
        problems.InsertRange(0, src.Damage.Where(d => !problems.Contains(d)));
        return problems;
    }

    /// <summary>
    /// Fills the model first and then runs the checks that share it. CheckScript needs the function
    /// names gathered by CheckNode, and CheckUnusedPictures stays last because CheckNode and
    /// CheckRole must first have named every picture.
    /// </summary>
    private void RunChecks()
    {
        // Lines the model logs while reading (a wrong type, a bad height) are problems too.
        var logged = new List<LogEntry>();
        // The subscription can also deliver lines logged on other threads; comparing thread ids
        // keeps only those caused by this reading.
        var thread = Environment.CurrentManagedThreadId;
        using (Log.Subscribe(e => { if (e.ThreadId == thread && e.Type is LogType.Warning or LogType.Error) lock (logged) logged.Add(e); }))
        {
            // Without a usable node file the remaining checks would only repeat its absence, so
            // the run ends with what has been added so far.
            if (!ReadNodeFile()) return;
        }
        foreach (var l in logged) Add(nodeFile, l.Message);
        CheckStart();
        foreach (var n in nodes.Values) CheckNode(n);
        foreach (var (id, r) in roles) CheckRole(id, r);
        CheckOperations();
        CheckScript();
        CheckRules();
        CheckLoops();
        CheckUnusedPictures();
    }

    /// <summary>
    /// Null means missing, damaged or invalid. Only invalid JSON is reported here: damage is
    /// recorded by the source, and whether absence matters is for the caller to say. The caller
    /// disposes the document.
    /// </summary>
    private JsonDocument? Json(string entry)
    {
        var text = src.Text(entry);
        if (text is null) return null;
        try { return JsonDocument.Parse(text); }
        catch (JsonException ex) { Add(entry, "not valid JSON: " + ex.Message); return null; }
    }

    /// <summary>
    /// Stays null when "start_id" is absent or its "next_id" is not a string, which CheckStart
    /// reports.
    /// </summary>
    private string? startId;

    /// <summary>
    /// Returns false when there is no node file, no JSON object or no "chat_info"; single bad roles
    /// or nodes are reported and left out while the rest is still read.
    /// </summary>
    private bool ReadNodeFile()
    {
        // The first name present wins, so with both chat_2.json and chat.json in the chapter only
        // chat_2.json is checked.
        nodeFile = ChapterSource.NodeFiles.FirstOrDefault(src.Has) ?? "";
        if (nodeFile.Length == 0) { Add(src.Name, "no node file (chat_2.json, chat_1.json or chat.json)"); return false; }
        // Elements of a disposed document can no longer be read, so whatever later checks need
        // must be taken into the models before this method returns.
        using var doc = Json(nodeFile);
        if (doc is null) return false;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { Add(nodeFile, "is not a JSON object"); return false; }
        CheckKeys(root);
        if (root.TryGetProperty("role_info", out var ri) && ri.ValueKind == JsonValueKind.Object)
            foreach (var p in ri.EnumerateObject())
            {
                // A role that throws is missing from roles, so nodes that use it are reported as
                // well. The catch keeps one bad role from hiding findings about the others.
                try { roles[p.Name] = new RoleInfoModelV1(p.Name, p.Value); }
                catch (Exception ex) { Add($"role {p.Name}", ex.Message); }
            }
        if (!root.TryGetProperty("chat_info", out var ci) || ci.ValueKind != JsonValueKind.Object)
        { Add(nodeFile, "has no \"chat_info\" object"); return false; }
        foreach (var p in ci.EnumerateObject())
        {
            if (p.Name == "start_id")
            {
                // The tests run from left to right, so a "start_id" that is no object gives null
                // instead of an exception from TryGetProperty.
                startId = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("next_id", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                continue;
            }
            try
            {
                var node = new ChatInfoModel(p.Value, p.Name);
                // Stored under the key even if the id disagrees, so links to the key still resolve
                // and cause no further findings.
                nodes[p.Name] = node;
                if (!string.IsNullOrEmpty(node.id) && node.id != p.Name) Add($"node {p.Name}", $"its \"id\" is \"{node.id}\"; the key and the id must agree");
            }
            catch (Exception ex) { Add($"node {p.Name}", ex.Message); }
        }
        if (nodes.Count == 0) Add(nodeFile, "holds no nodes");
        return true;
    }

    private void CheckStart()
    {
        if (string.IsNullOrEmpty(startId)) Add(nodeFile, "has no \"start_id\" entry with a \"next_id\"");
        else if (!nodes.ContainsKey(startId)) Add(nodeFile, $"\"start_id\" leads to \"{startId}\", which is no node");
        // Asks only whether some node is marked as an end; whether the story can get there is
        // partly covered by CheckLoops.
        if (!nodes.Values.Any(n => n.end)) Add(nodeFile, "no node is marked \"end\": the chapter never ends");
    }

    private void CheckNode(ChatInfoModel n)
    {
        var at = $"node {n.id}";
        // The types "blank" and "option_chat" and an empty type are not presented, yet they are
        // accepted without a finding.
        var presented = NodeTypes.IsPresented(n.type);
        if (!presented && n.type is not ("blank" or "option_chat" or ""))
            Add(at, $"type \"{n.type}\" is not one the reader knows; the node is passed over (known types: {string.Join(", ", KnownTypes)})");

        // Choices go on through their options and dress-up nodes through their selections, so
        // neither needs a next_id. A null selection list compares as false and counts as having
        // none.
        var needsNext = !n.end && n.type is not ("select_chat" or "select_chat_res") && !(n.selection_nodes?.Count > 0);
        if (!string.IsNullOrEmpty(n.next_id) && !nodes.ContainsKey(n.next_id)) Add(at, $"next_id \"{n.next_id}\" is no node");
        else if (needsNext && string.IsNullOrEmpty(n.next_id) && string.IsNullOrEmpty(n.next_id_function)) Add(at, "has no next_id and is not an end");

        if (n.type is "select_chat" or "select_chat_res")
        {
            if (n.options is not { Count: > 0 }) Add(at, "is a choice without options");
            foreach (var o in n.options ?? [])
            {
                // An unknown option is reported once and skipped, as its type and picture cannot
                // be looked at.
                if (!nodes.TryGetValue(o, out var on)) { Add(at, $"option \"{o}\" is no node"); continue; }
                if (on.type != "option_chat") Add($"node {o}", $"is an option of {n.id} but its type is \"{on.type}\"");
                if (!string.IsNullOrEmpty(on.option_res)) Image($"node {o}", "item", on.option_res);
            }
            // A plain select_chat also counts as a picture choice as soon as one of its options
            // has an option_res. The message below then appears from four options on.
            var pictures = n.type == "select_chat_res" || (n.options ?? []).Any(o => nodes.TryGetValue(o, out var on) && !string.IsNullOrEmpty(on.option_res));
            if (pictures && n.options is { Count: > 3 } many)
                Add(at, $"a picture choice with {many.Count} options; only the three dearest are shown");
        }
        foreach (var s in n.selection_nodes ?? [])
        {
            // An empty nextId is accepted. Only the first entry of "res" is looked up as the
            // picture.
            if (!string.IsNullOrEmpty(s.nextId) && !nodes.ContainsKey(s.nextId)) Add(at, $"selection {s.id} leads to \"{s.nextId}\", which is no node");
            if (s.res is { Count: > 0 } res) PartImage(at, n.role_id, PartDir(n.type), res[0]);
            else Add(at, $"selection {s.id} names no picture (\"res\")");
        }
        // Here each entry is itself the picture name, and CheckOperations takes the same text as
        // an item id.
        foreach (var s in n.selections ?? []) PartImage(at, n.role_id, PartDir(n.type), s);
        if (n.type.StartsWith("select_role_", StringComparison.Ordinal) && string.IsNullOrEmpty(n.select_group) && n.type != "select_role_name")
            Add(at, "a dress-up node without \"select_group\": its choice cannot be saved");

        if (!string.IsNullOrEmpty(n.role_id))
        {
            if (!roles.TryGetValue(n.role_id, out var role)) Add(at, $"role \"{n.role_id}\" is not in \"role_info\"");
            else
            {
                // The comparison with true also covers a role without looks, where the lookup
                // gives null. The reader's own look is exempt because it is not stored in the
                // chapter's role.
                if (!string.IsNullOrEmpty(n.look) && n.look != RoleInfoModelV1.UserCustomLookName && role.looks?.ContainsKey(n.look) != true)
                    Add(at, $"look \"{n.look}\" is not a look of role {n.role_id}");
                // A face is wanted for each skin the role wears: emotion "smile" with skins ending
                // in 1 and 2 asks for smile_1 and smile_2.
                if (!string.IsNullOrEmpty(n.emotion))
                    foreach (var suffix in SkinSuffixes(role))
                        Image(at, $"role/{n.role_id}/emotion", $"{n.emotion}_{suffix}", optional: true);
            }
        }
        else if (n.type == "blank" && n.prop == "change_look") Add(at, "changes a look but names no role");

        foreach (var l in n.looks ?? [])
            if (!int.TryParse(l.chapter_index, out _)) Add(at, $"\"looks\" entry has chapter_index \"{l.chapter_index}\", not a decimal number");

        if (!string.IsNullOrEmpty(n.scene_bg)) Image(at, "scene", n.scene_bg);
        if (!string.IsNullOrEmpty(n.item_res)) Image(at, "item", n.item_res);
        if (!string.IsNullOrEmpty(n.bgm_id)) Sound(at, "bgm", n.bgm_id);
        if (n.type == "item" && string.IsNullOrEmpty(n.item_res)) Add(at, "an item node without \"item_res\"");
        if (n.type == "select_role_name" && string.IsNullOrEmpty(n.role_id)) Add(at, "a name entry without \"role_id\": there is no one to name");

        // A scene with an address is not expected in the chapter; only the address is tested, and
        // nothing is fetched.
        foreach (var s in n.specialSceneInfos ?? [])
        {
            if (s.type is not ("dx" or "sc" or "fx" or "bg")) Add(at, $"special scene type \"{s.type}\" is none of dx, sc, fx, bg");
            // The reader's own scenes come first; only the others must be in the chapter.
            if (string.IsNullOrEmpty(s.url)) { if (!Orvo.Narrix.UI.UIBackground.HasBuiltInScene(s.res)) Bundle(at, $"res/scene/{s.res}.ab", s.res); }
            else if (Orvo.Narrix.Util.DownloadAddress.Check(s.url, out var refused) is null) Add(at, $"special scene \"{s.res}\" is never downloaded: {refused}");
        }
        // Only noted here; CheckScript compares the names with the script in one go after all
        // nodes are done.
        if (!string.IsNullOrEmpty(n.next_id_function)) functionsNamed.Add((n.id, n.next_id_function));
    }

    private readonly List<(string Node, string Name)> functionsNamed = new();
    /// <summary>
    /// Holds bundle and asset as one key, so a bundle named by many nodes is loaded once per asset
    /// and its findings appear once, under the first node that named it.
    /// </summary>
    private readonly HashSet<string> bundlesChecked = new(StringComparer.Ordinal);

    /// <summary>The bundle must be there, readable, and (when named) hold a template that loads cleanly.</summary>
    private void Bundle(string where, string entry, string? asset)
    {
        if (!bundlesChecked.Add(entry + "|" + asset)) return;
        var bytes = src.Read(entry);
        if (bytes is null) { Add(where, $"bundle {entry} is not in the chapter"); return; }
        var warnings = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        using (Log.Subscribe(e => { if (e.ThreadId == thread && e.Type is LogType.Warning or LogType.Error) lock (warnings) warnings.Add(e.Message); }))
        {
            // Loading runs inside the subscription because the loader may log what it dislikes
            // instead of failing; those lines become problems of the bundle itself further down.
            var bundle = Orvo.Engine.Resources.AssetBundle.LoadFromBytes(bytes, entry);
            if (bundle is null) { Add(where, $"bundle {entry} cannot be read"); return; }
            try
            {
                if (asset is not null)
                {
                    if (!bundle.Contains(asset)) Add(where, $"bundle {entry} has no asset \"{asset}\"");
                    else if (bundle.LoadAsset<Orvo.Engine.Resources.Template>(asset) is null) Add(where, $"bundle {entry}: \"{asset}\" is not a template that loads");
                }
            }
            finally { bundle.Unload(true); }
        }
        foreach (var w in warnings) Add(entry, w);
    }

    /// <summary>
    /// The last character of each look's skin, without repeats and in fixed order: "skin_1" and
    /// "skin_2" give "1" and "2". A role without any skin falls back to "1".
    /// </summary>
    private static IEnumerable<string> SkinSuffixes(RoleInfoModelV1 role)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var l in role.looks?.Values ?? Enumerable.Empty<RoleLook>())
            if (l.skin.Length > 0) set.Add(l.skin[^1].ToString());
        if (set.Count == 0) set.Add("1");
        return set;
    }

    /// <summary>
    /// The first arm that fits wins. "select_role_outfit" shares the folder "cloth", and types
    /// without a known part, such as "select_role_item", end up in "frontext".
    /// </summary>
    private static string PartDir(string type) => type switch
    {
        var t when t.Contains("skin") => "skin",
        var t when t.Contains("cloth") || t.Contains("outfit") => "cloth",
        var t when t.Contains("hair") => "hair",
        var t when t.Contains("backext") => "backext",
        _ => "frontext",
    };

    private void CheckRole(string id, RoleInfoModelV1 role)
    {
        var at = $"role {id}";
        if (role.looks is null || !role.looks.ContainsKey(RoleInfoModelV1.DefaultLookName)) Add(at, "has no \"default_look\"");
        foreach (var (name, look) in role.looks ?? new Dictionary<string, RoleLook>())
        {
            var where = $"{at} look {name}";
            if (look.skin.Length > 0) PartImage(where, id, "skin", look.skin);
            if (look.cloth.Length > 0) PartImage(where, id, "cloth", look.cloth);
            // A look with hair "hair_3" and no backext of its own is checked for "backext_3" too,
            // while an explicit backext replaces that derived name.
            if (look.hair.Length > 0)
            {
                PartImage(where, id, "hair", look.hair);
                // The back of the hair is found by name: "hair" becomes "backext".
                if (look.backext.Length == 0) PartImage(where, id, "backext", look.hair.Replace("hair", "backext"));
            }
            if (look.backext.Length > 0) PartImage(where, id, "backext", look.backext);
            if (look.frontext.Length > 0) PartImage(where, id, "frontext", look.frontext);
        }
    }

    /// <summary>
    /// Builds the folder from role and part. Without a role there is no folder to look in, so that
    /// is a problem, though a missing picture is just a warning.
    /// </summary>
    private void PartImage(string where, string roleId, string part, string name)
    {
        if (string.IsNullOrEmpty(roleId)) { Add(where, "names a picture but no role"); return; }
        // A figure shows nothing on a layer without its picture (a short hair has no back part).
        Image(where, $"role/{roleId}/{part}", name, optional: true);
    }

    /// <summary>A picture the chapter names; an optional one that is missing is only a warning (the reader draws without it).</summary>
    private void Image(string where, string dir, string name, bool optional = false)
    {
        var baseName = $"res/{dir}/{name}";
        // Noted before the search, so that CheckUnusedPictures knows the name whichever way the
        // search ends.
        picturesNamed.Add(baseName);
        // The name is first tried with each suffix. A name that contains a dot, such as
        // "room.png", may also match an entry exactly as written.
        if (ImageSuffixes.Any(s => src.Has(baseName + s)) || (name.Contains('.') && src.Has(baseName))) return;
        if (optional) Warn(where, $"picture {baseName} is not in the chapter (optional: the role is drawn without it)");
        else Add(where, $"picture {baseName} is not in the chapter");
    }

    private void Sound(string where, string kind, string name)
    {
        var baseName = $"res/audio/{kind}/{name}";
        if (SoundSuffixes.Any(s => src.Has(baseName + s)) || src.Has(baseName)) return;
        Add(where, $"sound {baseName}.mp3 or .ogg is not in the chapter");
    }

    private void CheckOperations()
    {
        using var doc = Json("operation.json");
        // The file is optional: when it is missing, nothing is reported.
        if (doc is null) return;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) { Add("operation.json", "is not a JSON object"); return; }
        // An operation may be meant for a node, an entry of selection_nodes or a name in
        // selections, so both kinds of item are pooled before the keys are compared.
        var itemIds = nodes.Values.SelectMany(n => n.selection_nodes ?? []).Select(s => s.id).ToHashSet();
        itemIds.UnionWith(nodes.Values.SelectMany(n => n.selections ?? []));
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!nodes.ContainsKey(p.Name) && !itemIds.Contains(p.Name)) Add("operation.json", $"operation \"{p.Name}\" is for no node or item");
            if (p.Value.ValueKind != JsonValueKind.Object) { Add("operation.json", $"operation \"{p.Name}\" is not an object"); continue; }
            if (p.Value.TryGetProperty("playing", out var pl) && pl.ValueKind == JsonValueKind.Object)
            {
                if (pl.TryGetProperty("action_type", out var at) && at.ValueKind == JsonValueKind.String && at.GetString() is not ("coin" or "diamond" or "advertisement"))
                    Add("operation.json", $"operation \"{p.Name}\": action_type \"{at.GetString()}\" is none of coin, diamond, advertisement");
                // The number must be written as text: "50" passes, while a bare 50 or "5.5" is
                // reported. A missing coin_number is fine.
                if (pl.TryGetProperty("coin_number", out var cn) && !(cn.ValueKind == JsonValueKind.String && long.TryParse(cn.GetString(), out _)))
                    Add("operation.json", $"operation \"{p.Name}\": coin_number must be a text holding a whole number");
            }
        }
    }

    /// <summary>
    /// Captures the name in definitions like "function foo(", also after "local". Forms without a
    /// plain name there, such as "foo = function(", do not match.
    /// </summary>
    [GeneratedRegex(@"function\s+([A-Za-z_][A-Za-z0-9_]*)\s*\(")]
    private static partial Regex FunctionDef();

    private void CheckScript()
    {
        // A missing script counts as empty: each function a node names is then reported as
        // undefined, and the compile step is skipped.
        var text = src.Text("condition_function.lua") ?? "";
        var defined = FunctionDef().Matches(text).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        foreach (var (node, name) in functionsNamed)
        {
            // Nodes may write the name with or without a call, so "cond()" and "cond" both look
            // for a function cond.
            var bare = name.EndsWith("()", StringComparison.Ordinal) ? name[..^2] : name;
            if (!defined.Contains(bare)) Add($"node {node}", $"condition function \"{name}\" is not defined in condition_function.lua");
        }
        if (text.Length > 0 && ScriptCheck.Compile(text) is { } error) Add("condition_function.lua", error);
    }

    private void CheckRules()
    {
        // A prefab.json that is blank counts as absent and lets prefab1.json take over. With
        // neither there are no rules to check.
        var file = src.Has("prefab.json") && (src.Text("prefab.json") ?? "").Trim().Length > 0 ? "prefab.json" : src.Has("prefab1.json") ? "prefab1.json" : null;
        if (file is null) return;
        using var doc = Json(file);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object) return;
        var root = doc.RootElement;
        var paths = new List<(string Path, string? Asset)>();
        // Two layouts are read. With "version" and a "rules" array, each rule gives only a bundle
        // path, so no asset is looked for in it.
        if (root.TryGetProperty("version", out _) && root.TryGetProperty("rules", out var rules) && rules.ValueKind == JsonValueKind.Array)
        {
            foreach (var r in rules.EnumerateArray())
                if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("ab_path", out var ab) && ab.ValueKind == JsonValueKind.String) paths.Add((ab.GetString()!, null));
        }
        else
        {
            // In the other layout the property name is the asset and "name" the bundle: {"hat":
            // {"name": "hat.ab"}} looks for "hat" in res/prefab/android/hat.ab.
            foreach (var p in root.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String) paths.Add((nm.GetString()!, p.Name));
        }
        foreach (var (p, asset) in paths) Bundle(file, "res/prefab/android/" + p, asset);
    }
}
