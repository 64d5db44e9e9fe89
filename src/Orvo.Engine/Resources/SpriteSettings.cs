using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.Engine.Graphics;

namespace Orvo.Engine.Resources;

/// <summary>
/// How an image becomes a sprite: nine-slice "border" [left, bottom, right, top] in texture pixels and
/// "ppu" (texture pixels per layout unit). Read from a sidecar "name.sprite.json" or a bundle manifest.
/// </summary>
public readonly record struct SpriteSettings(Vector4 Border, float PixelsPerUnit = 1f)
{
    public static SpriteSettings Default => new(Vector4.Zero, 1f);

    public Sprite MakeSprite(Texture2D texture, string name) => new(texture, null, Border, PixelsPerUnit, name);

    /// <summary>Reads "border" and "ppu" from an object; bad values warn and keep the defaults.</summary>
    public static SpriteSettings Read(JsonObject? obj, string source)
    {
        var s = Default;
        if (obj is null) return s;
        if (obj["border"] is { } b)
        {
            if (b is JsonArray a && a.Count == 4 && a.All(x => x is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= 0))
                s = s with { Border = new Vector4((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>(), (float)a[3]!.GetValue<double>()) };
            else Log.Warning($"Sprite '{source}': \"border\" must be four numbers [left, bottom, right, top] of 0 or more.");
        }
        if (obj["ppu"] is { } p)
        {
            if (p is JsonValue pv && pv.TryGetValue<double>(out var ppu) && double.IsFinite(ppu) && ppu > 0) s = s with { PixelsPerUnit = (float)ppu };
            else Log.Warning($"Sprite '{source}': \"ppu\" must be a number above 0.");
        }
        return s;
    }

    public static SpriteSettings Parse(string json, string source)
    {
        try { return Read(JsonNode.Parse(json) as JsonObject, source); }
        catch (JsonException ex)
        {
            Log.Warning($"Sprite settings '{source}' are not valid JSON: {ex.Message}");
            return Default;
        }
    }
}
