using System.Buffers;
using System.Globalization;

namespace Orvo.Core.Util;

/// <summary>
/// A flat JSON object (string and number values) written straight into one pooled buffer and taken as
/// one string: the reports a node advance sends cost their own text and nothing else. The text is
/// <see cref="JsonWriter"/>'s, character for character. Keys are the payloads' own names, printable
/// ASCII without quotes or backslashes, and are written as they stand.
/// </summary>
public ref struct JsonPayload
{
    private char[] buffer;
    private int length;

    /// <summary>An object begun: add its members, then take its text with <see cref="End"/> (which gives the buffer back).</summary>
    public static JsonPayload Object()
    {
        var p = new JsonPayload { buffer = ArrayPool<char>.Shared.Rent(1024) };
        p.buffer[0] = '{';
        p.length = 1;
        return p;
    }

    public void Add(string key, string? value)
    {
        if (value is null)
        {
            Key(key, 4);
            "null".CopyTo(buffer.AsSpan(length));
            length += 4;
            return;
        }
        Add(key, value.AsSpan());
    }

    /// <summary>A string value from a span (a text formatted in place).</summary>
    public void Add(string key, scoped ReadOnlySpan<char> value)
    {
        // Six characters at most per character (a \u escape) and the quotes.
        Key(key, 6 * value.Length + 2);
        buffer[length++] = '"';
        var rest = value;
        while (rest.Length > 0)
        {
            var run = rest.IndexOfAnyExcept(JsonWriter.Plain);
            if (run < 0)
            {
                rest.CopyTo(buffer.AsSpan(length));
                length += rest.Length;
                break;
            }
            rest[..run].CopyTo(buffer.AsSpan(length));
            length += run;
            length += JsonWriter.Escape(rest[run], buffer.AsSpan(length));
            rest = rest[(run + 1)..];
        }
        buffer[length++] = '"';
    }

    public void Add(string key, long value)
    {
        Key(key, 20);
        value.TryFormat(buffer.AsSpan(length), out var n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    /// <summary>The object's text; the buffer goes back to the pool, so the payload is not used after.</summary>
    public string End()
    {
        Ensure(1);
        buffer[length++] = '}';
        var text = new string(buffer, 0, length);
        ArrayPool<char>.Shared.Return(buffer);
        buffer = [];
        length = 0;
        return text;
    }

    // The comma, the quoted key and its colon, with room for a value of up to valueRoom characters after it.
    private void Key(string key, int valueRoom)
    {
        Ensure(key.Length + 4 + valueRoom);
        if (length > 1) buffer[length++] = ',';
        buffer[length++] = '"';
        key.CopyTo(buffer.AsSpan(length));
        length += key.Length;
        buffer[length++] = '"';
        buffer[length++] = ':';
    }

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        var grown = ArrayPool<char>.Shared.Rent(Math.Max(buffer.Length * 2, length + more));
        buffer.AsSpan(0, length).CopyTo(grown);
        ArrayPool<char>.Shared.Return(buffer);
        buffer = grown;
    }
}
