/*
 * Converts between the manifest text of a bundle and its list of assets. Parse serves both
 * AssetBundle, when opening a zip, and BundleBuilder, when reading a folder; ToJson serves
 * BundleBuilder.Build. Names and paths that come out of Parse are normalised and the names are
 * unique, which the lookups in AssetBundle build on. A manifest filled in directly gets none of
 * these checks.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvo.Engine.Resources;

/// <summary>The "manifest.json" of a bundle: format version, bundle name, and its assets.</summary>
public sealed class BundleManifest
{
    public const string FileName = "manifest.json";

    public string Version { get; init; } = TemplateFormat.Current;
    public string Name { get; init; } = "";
    public List<BundleAssetEntry> Assets { get; init; } = new();

    /// <summary>The manifest, or null with a log line when it cannot be used at all. Bad assets are skipped with a warning.</summary>
    public static BundleManifest? Parse(string json, string bundle)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException ex) { Log.Error($"Bundle '{bundle}': manifest.json is not valid JSON: {ex.Message}"); return null; }
        // Also catches the text "null", which parses without error to a null node.
        if (node is not JsonObject obj) { Log.Error($"Bundle '{bundle}': manifest.json is not a JSON object."); return null; }
        var version = Str(obj["version"]);
        // Str gives null for a missing or non-string version, so the "version!" below relies on
        // Check reporting a problem for null.
        if (TemplateFormat.Check(version, $"Bundle '{bundle}'") is { } problem) { Log.Error(problem); return null; }
        var manifest = new BundleManifest { Version = version!, Name = Str(obj["name"]) ?? bundle };
        if (obj["assets"] is not JsonArray list) { Log.Error($"Bundle '{bundle}': manifest.json has no \"assets\" list."); return null; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            if (item is not JsonObject a) { Log.Warning($"Bundle '{bundle}': an asset entry is not an object."); continue; }
            var rawName = Str(a["name"]);
            var name = AssetPaths.Normalize(rawName, out var nameProblem);
            var path = AssetPaths.Normalize(Str(a["path"]), out var pathProblem);
            if (name is null) { Log.Warning($"Bundle '{bundle}': asset name '{rawName}' is refused: {nameProblem}."); continue; }
            if (path is null) { Log.Warning($"Bundle '{bundle}': asset '{name}' path '{Str(a["path"])}' is refused: {pathProblem}."); continue; }
            // Enum.TryParse also accepts numbers, so "2" would pass as Sprite; the int test
            // refuses it and keeps manifests independent of the enum's order.
            if (!Enum.TryParse<BundleAssetKind>(Str(a["kind"]), ignoreCase: true, out var kind) || int.TryParse(Str(a["kind"]), out _))
            {
                Log.Warning($"Bundle '{bundle}': asset '{name}' has an unknown kind '{Str(a["kind"])}'.");
                continue;
            }
            // Checked last, so a refused entry does not claim its name: if the first "coin" has a
            // bad path, a valid second "coin" is used.
            if (!seen.Add(name)) { Log.Warning($"Bundle '{bundle}': asset '{name}' is listed twice; the first is used."); continue; }
            // The reader gets the whole asset object, since border and ppu stand beside name and
            // path, where ToJson puts them.
            var sprite = kind == BundleAssetKind.Sprite ? SpriteSettings.Read(a, $"{bundle}/{name}") : SpriteSettings.Default;
            manifest.Assets.Add(new BundleAssetEntry(name, kind, path, sprite));
        }
        return manifest;
    }

    public string ToJson()
    {
        var assets = new JsonArray();
        foreach (var a in Assets)
        {
            var o = new JsonObject { ["name"] = a.Name, ["kind"] = a.Kind.ToString().ToLowerInvariant(), ["path"] = a.Path };
            if (a.Kind == BundleAssetKind.Sprite)
            {
                // Settings left at default, as in an Add call without a sprite argument, have zero
                // pixels per unit. They are replaced as a whole, so a border given with a zero or
                // negative value is not written either.
                var s = a.Sprite.PixelsPerUnit <= 0 ? SpriteSettings.Default : a.Sprite;
                if (s.Border != default) o["border"] = new JsonArray(s.Border.X, s.Border.Y, s.Border.Z, s.Border.W);
                // Values equal to the defaults are left out: 1 writes nothing, 2 writes "ppu": 2.
                if (s.PixelsPerUnit != 1f) o["ppu"] = s.PixelsPerUnit;
            }
            assets.Add((JsonNode)o);
        }
        var root = new JsonObject { ["version"] = Version, ["name"] = Name, ["assets"] = assets };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Treats a value of the wrong type like a missing one: "name": 3 gives null rather than an
    /// exception.
    /// </summary>
    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
