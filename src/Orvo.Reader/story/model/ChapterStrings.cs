using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>
/// The short texts a chapter repeats on node after node (kinds, positions, roles, scenes, music):
/// read once per chapter and shared, so a 5000-node chapter does not hold "chat" five thousand times.
/// </summary>
public sealed class ChapterStrings
{
    private const int MaxLength = 48;
    private readonly Dictionary<string, string> known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup;

    public ChapterStrings() => lookup = known.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>As <see cref="ChapterJson.TextValue"/>, sharing a text seen before.</summary>
    public string Text(JsonElement v, string key, string where)
    {
        if (ChapterJson.IsAbsent(v) || v.ValueKind != JsonValueKind.String) return ChapterJson.TextValue(v, key, where);
        // The raw value is the quoted text as it stands in the file; an escape or a long text is read as usual.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(v);
        if (raw.Length < 2 || raw.Length - 2 > MaxLength || raw.IndexOf((byte)'\\') >= 0) return ChapterJson.TextValue(v, key, where);
        Span<char> chars = stackalloc char[MaxLength];
        if (System.Text.Ascii.ToUtf16(raw[1..^1], chars, out var n) != System.Buffers.OperationStatus.Done) return ChapterJson.TextValue(v, key, where);
        return Shared(chars[..n]);
    }

    /// <summary>As <see cref="ChapterRaw.Text"/>, sharing a text seen before.</summary>
    internal string Text(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where)
    {
        if (v.Kind != JsonTokenType.String || v.Escaped || v.Length > MaxLength) return ChapterRaw.Text(utf8, v, key, where);
        Span<char> chars = stackalloc char[MaxLength];
        if (System.Text.Ascii.ToUtf16(v.Bytes(utf8), chars, out var n) != System.Buffers.OperationStatus.Done) return ChapterRaw.Text(utf8, v, key, where);
        return Shared(chars[..n]);
    }

    private string Shared(ReadOnlySpan<char> text)
    {
        if (lookup.TryGetValue(text, out var shared)) return shared;
        var made = text.ToString();
        known[made] = made;
        return made;
    }
}
