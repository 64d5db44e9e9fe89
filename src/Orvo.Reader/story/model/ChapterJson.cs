using System.Globalization;
using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>
/// Key-by-key reading of chapter JSON with one JSON type per key. A JSON null counts as an absent
/// key, because exporters write nulls for unset fields; any other wrong type is a data error that
/// names the record and the key.
/// </summary>
internal static class ChapterJson
{
    public static bool TryGet(JsonElement obj, string key, out JsonElement value)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null)
            return true;
        value = default;
        return false;
    }

    public static string Text(JsonElement obj, string key, string where, string absent = "")
    {
        if (!TryGet(obj, key, out var v)) return absent;
        if (v.ValueKind != JsonValueKind.String) throw Wrong(where, key, "a string", v);
        return v.GetString() ?? absent;
    }

    public static bool Bool(JsonElement obj, string key, string where, bool absent = false)
    {
        if (!TryGet(obj, key, out var v)) return absent;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(where, key, "a boolean", v),
        };
    }

    /// <summary>An array of strings; none when the key is absent.</summary>
    public static List<string>? Strings(JsonElement obj, string key, string where)
    {
        if (!TryGet(obj, key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, key, "an array of strings", v);
        var list = new List<string>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            if (e.ValueKind != JsonValueKind.String) throw Wrong(where, key, "an array of strings", e);
            list.Add(e.GetString()!);
        }
        return list;
    }

    /// <summary>An array whose elements are taken by their text form (strings as they are, numbers as written).</summary>
    public static List<string> TextForms(JsonElement obj, string key, string where)
    {
        var list = new List<string>();
        if (!TryGet(obj, key, out var v)) return list;
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, key, "an array", v);
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            list.Add(TextForm(e, where, key));
        }
        return list;
    }

    public static JsonElement? Object(JsonElement obj, string key, string where)
    {
        if (!TryGet(obj, key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Wrong(where, key, "an object", v);
        return v;
    }

    /// <summary>The elements of an array of objects, nulls skipped; none when the key is absent.</summary>
    public static IEnumerable<JsonElement>? Objects(JsonElement obj, string key, string where)
    {
        if (!TryGet(obj, key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, key, "an array of objects", v);
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(where, key, "an array of objects", e);
        }
        return EnumerateObjects(v);
    }

    private static IEnumerable<JsonElement> EnumerateObjects(JsonElement array)
    {
        foreach (var e in array.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Object) yield return e;
    }

    /// <summary>Strings as they are; numbers and booleans as written in the file.</summary>
    public static string TextForm(JsonElement e, string where, string key) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => throw Wrong(where, key, "a string or a number", e),
    };

    public static bool TryParseDecimalInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    public static ChapterDataException Wrong(string where, string key, string expected, JsonElement found) =>
        new($"{where}: key \"{key}\" should be {expected}, found {found.ValueKind}");
}
