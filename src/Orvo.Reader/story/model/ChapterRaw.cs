using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>Reads a record of chapter JSON from the reader that stands on its opening bracket.</summary>
internal delegate T RawRecord<T>(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, in Place where, ChapterStrings? strings, ReadWarnings? held);

/// <summary>
/// <see cref="ChapterJson"/> over the file's bytes: the same keys, types and messages, for records
/// read in one forward pass. A record's keys are first found (<see cref="NextKey"/>, the last of a
/// repeated key wins), then read in the record's own order, so the first error named is the one
/// the document model would name.
/// </summary>
internal static class ChapterRaw
{
    /// <summary>What the reader accepts in a chapter's files.</summary>
    public static readonly JsonReaderOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The same for text without comments, which exporters never write: the reader's path that
    /// looks for comments around every token costs about a tenth of a chapter's reading.
    /// </summary>
    public static readonly JsonReaderOptions Plain = new() { AllowTrailingCommas = true };

    /// <summary>Room for any key a record knows, even written with escapes.</summary>
    public const int KeyRoom = 128;

    /// <summary>A reader over one value of the bytes, standing on its first token.</summary>
    public static Utf8JsonReader Over(ReadOnlySpan<byte> utf8)
    {
        // No slash, no comment.
        var reader = new Utf8JsonReader(utf8, utf8.IndexOf((byte)'/') < 0 ? Plain : Options);
        reader.Read();
        return reader;
    }

    /// <summary>
    /// Moves to the next key of the object the reader is in and onto its value; false at the
    /// object's end. The key's UTF-8 bytes, escapes undone, are copied into <paramref name="room"/>;
    /// a key longer than the room, which no record knows, comes out empty.
    /// </summary>
    public static bool NextKey(ref Utf8JsonReader reader, scoped Span<byte> room, out int length)
    {
        reader.Read();
        length = 0;
        if (reader.TokenType == JsonTokenType.EndObject) return false;
        var raw = reader.ValueSpan;
        if (raw.Length <= room.Length) length = reader.ValueIsEscaped ? reader.CopyString(room) : Copy(raw, room);
        else if (reader.ValueIsEscaped) _ = reader.GetString(); // a key that makes no string is an error wherever it is
        reader.Read();
        return true;
    }

    private static int Copy(ReadOnlySpan<byte> raw, Span<byte> room)
    {
        raw.CopyTo(room);
        return raw.Length;
    }

    public static string String(ReadOnlySpan<byte> utf8, RawValue v)
    {
        if (v.Length == 0) return "";
        if (!v.Escaped) return Encoding.UTF8.GetString(v.Bytes(utf8));
        var reader = Over(utf8.Slice(v.Start - 1, v.Length + 2));
        return reader.GetString()!;
    }

    public static string Text(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where, string absent = "")
    {
        if (v.IsAbsent) return absent;
        if (v.Kind != JsonTokenType.String) throw Wrong(where, key, "a string", v);
        return String(utf8, v);
    }

    /// <summary>A text a chapter may repeat: shared through <paramref name="strings"/> when given.</summary>
    public static string Short(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where, ChapterStrings? strings) =>
        strings is null ? Text(utf8, v, key, where) : strings.Text(utf8, v, key, where);

    /// <summary>A file name a chapter may repeat, as <see cref="ChapterNames.Checked(string, string, string)"/> leaves it.</summary>
    public static string Name(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where, ChapterStrings? strings, ReadWarnings? held) =>
        strings is null ? ChapterNames.Checked(Text(utf8, v, key, where), where, key, held) : strings.Name(utf8, v, key, where, held);

    public static bool Bool(RawValue v, string key, in Place where, bool absent = false) => v.Kind switch
    {
        JsonTokenType.None or JsonTokenType.Null => absent,
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Wrong(where, key, "a boolean", v),
    };

    /// <summary>Strings as they are; numbers and booleans as written in the file.</summary>
    public static string TextForm(ReadOnlySpan<byte> utf8, RawValue v, in Place where, string key) => v.Kind switch
    {
        JsonTokenType.String => String(utf8, v),
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => Encoding.UTF8.GetString(v.Bytes(utf8)),
        _ => throw Wrong(where, key, "a string or a number", v),
    };

    /// <summary>A number as written, read as <see cref="ChapterJson.TryParseDecimalInt"/> reads its text.</summary>
    public static bool TryParseDecimalInt(ReadOnlySpan<byte> utf8, RawValue number, out int value) =>
        int.TryParse(number.Bytes(utf8), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    /// <summary>An array of strings; none when the key is absent.</summary>
    public static List<string>? Strings(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where)
    {
        if (v.IsAbsent) return null;
        if (v.Kind != JsonTokenType.StartArray) throw Wrong(where, key, "an array of strings", v);
        var array = v.Bytes(utf8);
        var reader = Over(array);
        var list = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var e = RawValue.Take(ref reader);
            if (e.Kind == JsonTokenType.Null) continue;
            if (e.Kind != JsonTokenType.String) throw Wrong(where, key, "an array of strings", e);
            list.Add(String(array, e));
        }
        return list;
    }

    /// <summary>The records of an array of objects, nulls skipped; none when the key is absent. Each record is read as <paramref name="at"/>.</summary>
    public static List<T>? Objects<T>(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where, in Place at, ChapterStrings? strings, ReadWarnings? held, RawRecord<T> read)
    {
        if (v.IsAbsent) return null;
        if (v.Kind != JsonTokenType.StartArray) throw Wrong(where, key, "an array of objects", v);
        var array = v.Bytes(utf8);
        var reader = Over(array);
        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.StartObject) throw Wrong(where, key, "an array of objects", RawValue.Take(ref reader));
            list.Add(read(array, ref reader, at, strings, held));
        }
        return list;
    }

    public static ChapterDataException Wrong(in Place where, string key, string expected, RawValue found) =>
        new($"{where}: key \"{key}\" should be {expected}, found {found.ValueKind}");
}

/// <summary>
/// The record a message names ("node n12", "node n12 special_scene"), joined only when a message
/// is written: a chapter read without a fault makes none of these texts.
/// </summary>
internal readonly struct Place(string head, string? name = null, string? tail = null)
{
    public Place With(string more) => new(head, name, tail + more);

    public override string ToString() => string.Concat(head, name, tail);
}
