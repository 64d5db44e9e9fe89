/*
 * Reads the two keys of a reference out of chapter JSON. Both reading constructors end in Read,
 * which walks the object once, holds the raw values it recognises and turns them into text after
 * the walk. The JsonElement constructor puts a reader over the element's own UTF-8 bytes, so the
 * two routes share one parser.
 */
using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>A reference to a dress-up choice made before; "0" as chapter index means the current chapter.</summary>
public sealed class SelectLookInfo
{
    public string chapter_index = "";
    public string select_group = "";

    public SelectLookInfo() { }

    public SelectLookInfo(JsonElement json, string where = "looks")
    {
        // A value that is no object leaves both fields "" and does not throw, unlike RoleLook.
        if (json.ValueKind != JsonValueKind.Object) return;
        var utf8 = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(json);
        var reader = ChapterRaw.Over(utf8);
        Read(utf8, ref reader, new Place(where), null);
    }

    internal SelectLookInfo(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings) => Read(utf8, ref reader, where, strings);

    private void Read(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings)
    {
        RawValue chapterIndex = default, selectGroup = default;
        Span<byte> room = stackalloc byte[ChapterRaw.KeyRoom];
        while (ChapterRaw.NextKey(ref reader, room, out var n))
        {
            var key = room[..n];
            if (key.SequenceEqual("chapter_index"u8)) chapterIndex = RawValue.Take(ref reader);
            else if (key.SequenceEqual("select_group"u8)) selectGroup = RawValue.Take(ref reader);
            else reader.Skip();
        }
        // Converted only after the walk, so of a repeated key the last value counts.
        chapter_index = ChapterRaw.Short(utf8, chapterIndex, "chapter_index", where, strings);
        select_group = ChapterRaw.Short(utf8, selectGroup, "select_group", where, strings);
    }
}
