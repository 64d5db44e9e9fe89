/*
 * Typed readers over the chapter description's JSON object. A key that is absent or null gives the
 * caller's fallback, or false or null, while a present value of the wrong type throws a
 * ChapterDescriptionException naming the key. The root must already be a JSON object, because
 * TryGetProperty throws InvalidOperationException on other kinds; Launch.Initialize checks this
 * before wrapping the element.
 */
using System.Globalization;
using System.Text.Json;

namespace Orvo.Narrix;

// Reads the chapter description key by key, each with its one JSON type.
internal readonly struct ChapterDescription(JsonElement root)
{
    public bool Has(string key) => root.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// An empty string passes, since only an absent or null key counts as missing.
    /// </summary>
    public string RequiredString(string key)
    {
        if (!Has(key)) throw new ChapterDescriptionException(key, $"the chapter description has no \"{key}\"");
        return String(key, "");
    }

    public string String(string key, string fallback)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Wrong(key, "a string", v);
        return v.GetString() ?? "";
    }

    public int Int(string key, int fallback) => TryInt(key, out var n) ? n : fallback;

    public bool TryInt(string key, out int value)
    {
        value = 0;
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return false;
        // TryGetInt32 also fails on fractions and on values beyond 32 bits, so 1.5 or 3000000000
        // throws instead of being rounded or cut.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out value)) throw Wrong(key, "an integer", v);
        return true;
    }

    /// <summary>A number, or a string holding one.</summary>
    public float Number(string key, float fallback)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return (float)v.GetDouble();
        // Text is parsed with a dot as decimal mark whatever the system's culture; "NaN" parses
        // but is refused as not finite.
        if (v.ValueKind == JsonValueKind.String
            && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return (float)d;
        throw Wrong(key, "a number", v);
    }

    public JsonElement? Array(string key)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(key, "an array", v);
        return v;
    }

    private static ChapterDescriptionException Wrong(string key, string wanted, JsonElement found) =>
        new(key, $"the chapter description's \"{key}\" should be {wanted}, found {found.ValueKind}");
}
