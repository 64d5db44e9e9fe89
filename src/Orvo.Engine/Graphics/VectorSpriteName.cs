using System.Globalization;

namespace Orvo.Engine.Graphics;

/// <summary>
/// A parsed vector sprite name: "shape:NAME?key=value&amp;key=value" or "icon:NAME?size=64".
/// Keys are case-insensitive; colours are "#RGB", "#RRGGBB" or "#RRGGBBAA"; numbers use '.'.
/// <see cref="Key"/> is a canonical form, so two spellings of one sprite share a cache entry.
/// </summary>
public sealed class VectorSpriteName
{
    private readonly SortedDictionary<string, string> values;

    private VectorSpriteName(string kind, string name, SortedDictionary<string, string> values)
    {
        Kind = kind;
        Name = name;
        this.values = values;
        Key = values.Count == 0 ? $"{kind}:{name}" : $"{kind}:{name}?{string.Join("&", values.Select(kv => kv.Key + "=" + kv.Value))}";
    }

    /// <summary>"shape" or "icon".</summary>
    public string Kind { get; }
    public string Name { get; }
    public string Key { get; }

    public static bool IsVectorName(string? text) =>
        text is not null && (text.StartsWith("shape:", StringComparison.OrdinalIgnoreCase) || text.StartsWith("icon:", StringComparison.OrdinalIgnoreCase));

    /// <summary>Parses a shape; null with <paramref name="error"/> when it is malformed.</summary>
    public static VectorSpriteName? Parse(string? text, out string? error)
    {
        error = null;
        if (!IsVectorName(text)) { error = "it does not start with 'shape:' or 'icon:'"; return null; }
        var colon = text!.IndexOf(':');
        var kind = text[..colon].ToLowerInvariant();
        var rest = text[(colon + 1)..];
        var q = rest.IndexOf('?');
        var name = (q < 0 ? rest : rest[..q]).Trim().ToLowerInvariant();
        if (name.Length == 0) { error = "it names no shape"; return null; }
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (var part in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                var k = (eq < 0 ? part : part[..eq]).Trim().ToLowerInvariant();
                var v = eq < 0 ? "1" : Uri.UnescapeDataString(part[(eq + 1)..].Trim());
                if (k.Length == 0) continue;
                if (Color.TryParseHex(v, out var c) && v.Trim().StartsWith('#')) v = c.ToHex();
                else v = v.ToLowerInvariant();
                values[k] = v;
            }
        }
        return new VectorSpriteName(kind, name, values);
    }

    public bool Has(string key) => values.ContainsKey(key);

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>A number clamped to [min, max]; the fallback when absent; throws <see cref="FormatException"/> when it is no number.</summary>
    public float Number(string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new FormatException($"'{key}' should be a number, not '{v}'");
        return Math.Clamp(f, min, max);
    }

    public Color? Colour(string key, Color? fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (v == "none") return null;
        if (!Color.TryParseHex(v, out var c)) throw new FormatException($"'{key}' should be a colour like #FFC83D, not '{v}'");
        return c;
    }

    public bool Flag(string key, bool fallback = false) =>
        values.TryGetValue(key, out var v) ? v is not ("0" or "false" or "no" or "off") : fallback;

    public string Word(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;

    public override string ToString() => Key;
}
