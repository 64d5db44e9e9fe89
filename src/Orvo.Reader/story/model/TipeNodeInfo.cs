/*
 * Reads a node's tips banner from JSON, given either a parsed element or a reader already working
 * through raw UTF-8 bytes. Both paths end in Read, which goes through the object once, takes the
 * values of the three known keys and skips the others. The texts are made only after that loop.
 */
using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>The tips banner of a node; no banner when <see cref="info"/> is empty.</summary>
public sealed class TipeNodeInfo
{
    public string type = "";
    public string info = "";
    public string prefab = "";

    public TipeNodeInfo() { }

    public TipeNodeInfo(JsonElement json, string where = "tip")
    {
        // Anything but an object leaves the three fields empty, which means no banner.
        if (json.ValueKind != JsonValueKind.Object) return;
        var utf8 = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(json);
        var reader = ChapterRaw.Over(utf8);
        Read(utf8, ref reader, new Place(where), null);
    }

    internal TipeNodeInfo(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings) => Read(utf8, ref reader, where, strings);

    private void Read(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings)
    {
        // Keys may come in any order; a repeated key overwrites the value taken earlier, so the
        // last one counts and only that one is turned into text.
        RawValue typeValue = default, infoValue = default, prefabValue = default;
        Span<byte> room = stackalloc byte[ChapterRaw.KeyRoom];
        while (ChapterRaw.NextKey(ref reader, room, out var n))
        {
            var key = room[..n];
            if (key.SequenceEqual("type"u8)) typeValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("info"u8)) infoValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("prefab"u8)) prefabValue = RawValue.Take(ref reader);
            else reader.Skip();
        }
        type = ChapterRaw.Short(utf8, typeValue, "type", where, strings);
        // The banner's sentence is a text of its own, not one a chapter repeats.
        info = ChapterRaw.Text(utf8, infoValue, "info", where);
        prefab = ChapterRaw.Short(utf8, prefabValue, "prefab", where, strings);
    }
}
