using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvo.Engine.Resources;

/// <summary>
/// A template ("prefab"): an element tree as JSON data, instantiated under a parent. Its named assets
/// (sprites, textures, clips, nested templates) come from <see cref="Assets"/>: the built-in resources
/// unless it was loaded from a bundle or given another source.
/// </summary>
public sealed class Template
{
    private readonly JsonObject root;

    private Template(JsonObject root, string name, string version, ITemplateAssets? assets)
    {
        this.root = root;
        Name = name;
        Version = version;
        Assets = assets;
    }

    /// <summary>The resource path or asset name it was loaded by.</summary>
    public string Name { get; }

    /// <summary>The format version the file declared.</summary>
    public string Version { get; }

    /// <summary>Where its named assets come from; null: the built-in resources.</summary>
    public ITemplateAssets? Assets { get; set; }

    /// <summary>Raised with each new root; bundles keep a record to destroy on unload.</summary>
    internal event Action<Element>? Instantiated;

    internal JsonObject Root => root;

    /// <summary>The template in the text, or null with a log line when it is no template we read.</summary>
    public static Template? Load(string json, string name = "", ITemplateAssets? assets = null)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { Log.Error($"Template '{name}' is not valid JSON: {ex.Message}"); return null; }
        if (node is not JsonObject obj) { Log.Error($"Template '{name}' is not a JSON object."); return null; }
        var version = obj["version"] is JsonValue v && v.TryGetValue<string>(out var vs) ? vs : null;
        if (TemplateFormat.Check(version, $"Template '{name}'") is { } problem) { Log.Error(problem); return null; }
        return new Template(obj, name, version!, assets);
    }

    /// <summary>Builds the tree under <paramref name="parent"/> (a root of the active scene when null); Awake and OnEnable run once it is complete.</summary>
    public Element? Instantiate(Element? parent = null) => Instantiate(parent, Assets ?? ResourceAssets.Instance);

    public Element? Instantiate(Element? parent, ITemplateAssets assets)
    {
        if (parent is { IsDestroyed: true }) { Log.Error($"Template '{Name}' cannot be put under a destroyed element."); return null; }
        var loop = parent?.Loop ?? EngineLoop.TryCurrent;
        if (loop is null) { Log.Error($"Template '{Name}' needs an engine loop on this thread."); return null; }
        Element? built;
        try
        {
            built = TemplateBuilder.Build(this, assets, loop);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"instantiating template '{Name}'");
            return null;
        }
        if (built is null) return null;
        built.AttachDetached(parent);
        try { Instantiated?.Invoke(built); }
        catch (Exception ex) { Log.Exception(ex, $"template '{Name}' Instantiated"); }
        return built;
    }

    /// <summary>The template's JSON as it was loaded.</summary>
    public string ToJson(bool indented = true) => root.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });

    public override string ToString() => $"Template '{Name}'";
}
