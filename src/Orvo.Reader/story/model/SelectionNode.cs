/*
 * Reads one offered item from chapter JSON in a single pass over its keys. Read first collects the
 * raw values, in whatever order the keys come, then converts them in a fixed order and checks the
 * names in res. The JsonElement constructor reaches the same Read through the element's raw bytes,
 * but passes no string store and no warning holder.
 */
using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>One offered item of a dress-up selection.</summary>
public sealed class SelectionNode
{
    public string id = "";
    public string type = "";
    public string title = "";
    public string desc = "";
    public string nextId = "";
    public List<string>? res;

    public SelectionNode() { }

    public SelectionNode(JsonElement json, string where = "selection")
    {
        // Anything but an object gives an item with empty texts and a null res.
        if (json.ValueKind != JsonValueKind.Object) return;
        var utf8 = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(json);
        var reader = ChapterRaw.Over(utf8);
        Read(utf8, ref reader, new Place(where), null, null);
    }

    internal SelectionNode(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings, ReadWarnings? held) => Read(utf8, ref reader, where, strings, held);

    private void Read(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings, ReadWarnings? held)
    {
        RawValue idValue = default, typeValue = default, titleValue = default, descValue = default, nextValue = default, resValue = default;
        Span<byte> room = stackalloc byte[ChapterRaw.KeyRoom];
        // The key buffer is used again for each key, so a key must be compared before the next
        // NextKey call. Skip steps over the whole value of an unknown key, nested objects
        // included, which keeps the walk on this object's own keys.
        while (ChapterRaw.NextKey(ref reader, room, out var n))
        {
            var key = room[..n];
            if (key.SequenceEqual("id"u8)) idValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("type"u8)) typeValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("title"u8)) titleValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("desc"u8)) descValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("next_id"u8)) nextValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("res"u8)) resValue = RawValue.Take(ref reader);
            else reader.Skip();
        }
        id = ChapterRaw.Text(utf8, idValue, "id", where);
        type = ChapterRaw.Short(utf8, typeValue, "type", where, strings);
        title = ChapterRaw.Text(utf8, titleValue, "title", where);
        desc = ChapterRaw.Text(utf8, descValue, "desc", where);
        nextId = ChapterRaw.Short(utf8, nextValue, "next_id", where, strings);
        res = ChapterRaw.Strings(utf8, resValue, "res", where);
        // Each name is replaced in place by what the check returns, so the list keeps its length
        // and order. A null list stays null.
        if (res is not null)
            for (var i = 0; i < res.Count; i++) res[i] = ChapterNames.Checked(res[i], where, "res", held);
    }
}
