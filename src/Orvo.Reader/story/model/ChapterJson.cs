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

    public static bool IsAbsent(JsonElement v) => v.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null;

    public static string Text(JsonElement obj, string key, string where, string absent = "") =>
        TryGet(obj, key, out var v) ? TextValue(v, key, where, absent) : absent;

    /// <summary>A value already taken from its object; <see cref="JsonValueKind.Undefined"/> and null are absent.</summary>
    public static string TextValue(JsonElement v, string key, string where, string absent = "")
    {
        if (IsAbsent(v)) return absent;
        if (v.ValueKind != JsonValueKind.String) throw Wrong(where, key, "a string", v);
        return v.GetString() ?? absent;
    }

    public static bool Bool(JsonElement obj, string key, string where, bool absent = false) =>
        TryGet(obj, key, out var v) ? BoolValue(v, key, where, absent) : absent;

    public static bool BoolValue(JsonElement v, string key, string where, bool absent = false)
    {
        if (IsAbsent(v)) return absent;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(where, key, "a boolean", v),
        };
    }

    /// <summary>An array of strings; none when the key is absent.</summary>
    public static List<string>? Strings(JsonElement obj, string key, string where) =>
        TryGet(obj, key, out var v) ? StringsValue(v, key, where) : null;

    public static List<string>? StringsValue(JsonElement v, string key, string where)
    {
        if (IsAbsent(v)) return null;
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

    public static JsonElement? Object(JsonElement obj, string key, string where) =>
        TryGet(obj, key, out var v) ? ObjectValue(v, key, where) : null;

    public static JsonElement? ObjectValue(JsonElement v, string key, string where)
    {
        if (IsAbsent(v)) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Wrong(where, key, "an object", v);
        return v;
    }

    /// <summary>The elements of an array of objects, nulls skipped; none when the key is absent.</summary>
    public static List<T>? Objects<T>(JsonElement obj, string key, string where, Func<JsonElement, T> read) =>
        TryGet(obj, key, out var v) ? ObjectsValue(v, key, where, read) : null;

    public static List<T>? ObjectsValue<T>(JsonElement v, string key, string where, Func<JsonElement, T> read)
    {
        if (IsAbsent(v)) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, key, "an array of objects", v);
        var list = new List<T>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(where, key, "an array of objects", e);
            list.Add(read(e));
        }
        return list;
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
