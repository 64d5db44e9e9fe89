using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orvo.Core.Util;

/// <summary>
/// The reader's one JSON writer: compact, keys in insertion order, every character outside
/// printable ASCII written as a \u escape, so hosts on any platform read the same bytes.
/// </summary>
public sealed class JsonWriter
{
    // A node advance writes several payloads: each writer borrows the thread's buffer and gives it
    // back when its text is taken, so steady reading allocates the texts and no buffers. A writer
    // used again after that takes a buffer anew, starting from its text.
    [ThreadStatic] private static StringBuilder? spare;
    private StringBuilder? buffer;
    private string? written;

    private StringBuilder Sb => buffer ??= Resume();

    private StringBuilder Resume()
    {
        var b = spare ?? new StringBuilder(512);
        spare = null;
        b.Clear();
        if (written is not null) b.Append(written);
        written = null;
        return b;
    }
    // Per open container: whether something was written in it (so the next item needs a comma).
    // The first 64 levels are bits of one number, so a payload's writer allocates no stack; deeper
    // levels (no payload has them) go on a list.
    private ItemFlags hasItems;

    private struct ItemFlags
    {
        private ulong bits;
        private List<bool>? deeper;
        public int Count { get; private set; }

        public void Push(bool value)
        {
            if (Count >= 64) (deeper ??= new()).Add(value);
            else if (value) bits |= 1UL << Count;
            else bits &= ~(1UL << Count);
            Count++;
        }

        public bool Pop()
        {
            var top = Peek();
            Count--;
            if (Count >= 64) deeper!.RemoveAt(deeper.Count - 1);
            return top;
        }

        public readonly bool Peek() => Count > 64 ? deeper![^1] : ((bits >> (Count - 1)) & 1) != 0;
    }
    private bool afterKey;

    public static JsonWriter Object() => new JsonWriter().BeginObject();

    public JsonWriter BeginObject() { BeforeValue(); Sb.Append('{'); hasItems.Push(false); return this; }
    public JsonWriter EndObject() { Sb.Append('}'); hasItems.Pop(); return this; }
    public JsonWriter BeginArray() { BeforeValue(); Sb.Append('['); hasItems.Push(false); return this; }
    public JsonWriter EndArray() { Sb.Append(']'); hasItems.Pop(); return this; }

    public JsonWriter Key(string key)
    {
        BeforeValue();
        WriteString(Sb, key);
        Sb.Append(':');
        afterKey = true;
        return this;
    }

    public JsonWriter Add(string key, string? value) => Key(key).Value(value);
    public JsonWriter Add(string key, long value) => Key(key).Value(value);
    public JsonWriter Add(string key, bool value) => Key(key).Value(value);
    public JsonWriter AddRaw(string key, string? json) => Key(key).Raw(json);

    public JsonWriter Value(string? value)
    {
        BeforeValue();
        if (value is null) Sb.Append("null"); else WriteString(Sb, value);
        return this;
    }

    public JsonWriter Value(long value)
    {
        BeforeValue();
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        Sb.Append(digits[..n]);
        return this;
    }
    public JsonWriter Value(bool value) { BeforeValue(); Sb.Append(value ? "true" : "false"); return this; }
    public JsonWriter Value(double value) { BeforeValue(); Sb.Append(FormatNumber(value)); return this; }

    /// <summary>Writes an already-rendered JSON text as the value (null or empty text writes null).</summary>
    public JsonWriter Raw(string? json) { BeforeValue(); Sb.Append(string.IsNullOrEmpty(json) ? "null" : json); return this; }

    public JsonWriter Value(JsonElement element) { BeforeValue(); Render(Sb, element); return this; }

    private void BeforeValue()
    {
        if (afterKey) { afterKey = false; return; }
        if (hasItems.Count == 0) return;
        if (hasItems.Peek()) Sb.Append(',');
        else { hasItems.Pop(); hasItems.Push(true); }
    }

    public override string ToString()
    {
        if (buffer is null) return written ?? "";
        written = buffer.ToString();
        if (buffer.Capacity <= 16 * 1024) spare = buffer;
        buffer = null;
        return written;
    }

    /// <summary>A JSON string literal of <paramref name="s"/>, quotes included.</summary>
    public static string Quote(string s)
    {
        var b = new StringBuilder(s.Length + 2);
        WriteString(b, s);
        return b.ToString();
    }

    /// <summary>The text of a parsed value in this writer's form (a string keeps its quotes).</summary>
    public static string Render(JsonElement element)
    {
        var b = new StringBuilder();
        Render(b, element);
        return b.ToString();
    }

    private static void Render(StringBuilder b, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                b.Append('{');
                var firstProp = true;
                foreach (var p in e.EnumerateObject())
                {
                    if (!firstProp) b.Append(',');
                    firstProp = false;
                    WriteString(b, p.Name);
                    b.Append(':');
                    Render(b, p.Value);
                }
                b.Append('}');
                break;
            case JsonValueKind.Array:
                b.Append('[');
                var firstItem = true;
                foreach (var item in e.EnumerateArray())
                {
                    if (!firstItem) b.Append(',');
                    firstItem = false;
                    Render(b, item);
                }
                b.Append(']');
                break;
            case JsonValueKind.String: WriteString(b, e.GetString()!); break;
            case JsonValueKind.Number: b.Append(e.GetRawText()); break;
            case JsonValueKind.True: b.Append("true"); break;
            case JsonValueKind.False: b.Append("false"); break;
            default: b.Append("null"); break;
        }
    }

    // Printable ASCII but the quote and the backslash: written as it stands, a run at a time.
    internal static readonly SearchValues<char> Plain = SearchValues.Create(PlainChars());

    private static string PlainChars()
    {
        var chars = new StringBuilder();
        for (var c = (char)0x20; c <= 0x7E; c++)
            if (c is not ('"' or '\\')) chars.Append(c);
        return chars.ToString();
    }

    private static void WriteString(StringBuilder b, string s)
    {
        b.Append('"');
        var rest = s.AsSpan();
        Span<char> escaped = stackalloc char[6];
        while (rest.Length > 0)
        {
            var run = rest.IndexOfAnyExcept(Plain);
            if (run < 0) { b.Append(rest); break; }
            if (run > 0) b.Append(rest[..run]);
            b.Append(escaped[..Escape(rest[run], escaped)]);
            rest = rest[(run + 1)..];
        }
        b.Append('"');
    }

    /// <summary>Writes the escape of a character outside <see cref="Plain"/> (at most six characters); returns its length.</summary>
    internal static int Escape(char c, Span<char> to)
    {
        to[0] = '\\';
        switch (c)
        {
            case '"': to[1] = '"'; return 2;
            case '\\': to[1] = '\\'; return 2;
            case '\n': to[1] = 'n'; return 2;
            case '\r': to[1] = 'r'; return 2;
            case '\t': to[1] = 't'; return 2;
            case '\b': to[1] = 'b'; return 2;
            case '\f': to[1] = 'f'; return 2;
            default:
                to[1] = 'u';
                ((int)c).TryFormat(to[2..6], out _, "x4", CultureInfo.InvariantCulture);
                return 6;
        }
    }

    private static string FormatNumber(double v) =>
        double.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "null";
}
