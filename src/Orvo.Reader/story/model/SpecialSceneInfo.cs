using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>One special scene of a node: an animation ("dx"), a dynamic background ("sc"), a front effect ("fx") or a background layer ("bg").</summary>
public sealed class SpecialSceneInfo
{
    public string type = "";
    public string res = "";
    /// <summary>The download address for the platform the reader runs on.</summary>
    public string url = "";
    public string url_ios = "";
    public string url_android = "";
    /// <summary>"before", "after", or empty when the animation is the node itself.</summary>
    public string show_pos = "";
    /// <summary>Local file name of the downloaded scene: the address's file name without extension, plus ".ab".</summary>
    public string fileName = "";

    public SpecialSceneInfo() { }

    public SpecialSceneInfo(JsonElement json, string where = "special_scene")
    {
        if (json.ValueKind != JsonValueKind.Object) return;
        var utf8 = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(json);
        var reader = ChapterRaw.Over(utf8);
        Read(utf8, ref reader, new Place(where), null, null);
    }

    internal SpecialSceneInfo(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings, ReadWarnings? held) => Read(utf8, ref reader, where, strings, held);

    private void Read(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings, ReadWarnings? held)
    {
        RawValue typeValue = default, resValue = default, showPos = default, ios = default, android = default;
        Span<byte> room = stackalloc byte[ChapterRaw.KeyRoom];
        while (ChapterRaw.NextKey(ref reader, room, out var n))
        {
            var key = room[..n];
            if (key.SequenceEqual("type"u8)) typeValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("res"u8)) resValue = RawValue.Take(ref reader);
            else if (key.SequenceEqual("show_pos"u8)) showPos = RawValue.Take(ref reader);
            else if (key.SequenceEqual("url_ios"u8)) ios = RawValue.Take(ref reader);
            else if (key.SequenceEqual("url_android"u8)) android = RawValue.Take(ref reader);
            else reader.Skip();
        }
        type = ChapterRaw.Short(utf8, typeValue, "type", where, strings);
        res = ChapterRaw.Name(utf8, resValue, "res", where, strings, held);
        show_pos = ChapterRaw.Short(utf8, showPos, "show_pos", where, strings);
        url_ios = ChapterRaw.Text(utf8, ios, "url_ios", where);
        url_android = ChapterRaw.Text(utf8, android, "url_android", where);
        url = url_android;
        fileName = FileNameOf(url);
    }

    /// <summary>
    /// The last segment of the address without query, fragment and extension, plus ".ab"; "" when
    /// nothing usable is left, so that no address can name a file outside the download folder.
    /// </summary>
    public static string FileNameOf(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var path = url.AsSpan();
        var end = path.IndexOfAny('?', '#');
        if (end >= 0) path = path[..end];
        var name = path[(path.LastIndexOfAny('/', '\\') + 1)..];
        var dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        if (name.Length == 0 || name.Trim('.').Length == 0) return "";
        // The name holds no separator, so ".ab" after it changes nothing of whether it is safe.
        var file = string.Concat(name, ".ab");
        return ChapterNames.IsSafe(file) ? file : "";
    }
}
