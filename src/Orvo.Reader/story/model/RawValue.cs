using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>
/// A value of chapter JSON as it lies in the file's bytes: where it starts, how long it is, its
/// kind. Nothing is decoded until a reader asks, so a key that is never read costs nothing. A
/// default value is an absent key.
/// </summary>
internal readonly struct RawValue
{
    /// <summary>For a string the first byte inside its quotes; for anything else its first byte.</summary>
    public readonly int Start;
    /// <summary>For a string the bytes inside its quotes; for an object or array, through its closing bracket.</summary>
    public readonly int Length;
    public readonly JsonTokenType Kind;
    /// <summary>A string holding escapes: decoded by the JSON reader rather than copied.</summary>
    public readonly bool Escaped;

    private RawValue(int start, int length, JsonTokenType kind, bool escaped)
    {
        Start = start;
        Length = length;
        Kind = kind;
        Escaped = escaped;
    }

    /// <summary>A key that is missing or holds null: exporters write nulls for unset fields.</summary>
    public bool IsAbsent => Kind is JsonTokenType.None or JsonTokenType.Null;

    /// <summary>The kind as the document model names it, for messages.</summary>
    public JsonValueKind ValueKind => Kind switch
    {
        JsonTokenType.StartObject => JsonValueKind.Object,
        JsonTokenType.StartArray => JsonValueKind.Array,
        JsonTokenType.String => JsonValueKind.String,
        JsonTokenType.Number => JsonValueKind.Number,
        JsonTokenType.True => JsonValueKind.True,
        JsonTokenType.False => JsonValueKind.False,
        JsonTokenType.Null => JsonValueKind.Null,
        _ => JsonValueKind.Undefined,
    };

    /// <summary>The value the reader stands on; an object or an array is passed over to its end.</summary>
    public static RawValue Take(ref Utf8JsonReader reader)
    {
        var start = checked((int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return new RawValue(start + 1, reader.ValueSpan.Length, JsonTokenType.String, reader.ValueIsEscaped);
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                var kind = reader.TokenType;
                reader.Skip();
                return new RawValue(start, checked((int)reader.BytesConsumed) - start, kind, false);
            default:
                return new RawValue(start, reader.ValueSpan.Length, reader.TokenType, false);
        }
    }

    /// <summary>The kind and start of the value the reader stands on, for a value read in place (its length is not known).</summary>
    public static RawValue At(ref Utf8JsonReader reader) => new(checked((int)reader.TokenStartIndex), 0, reader.TokenType, false);

    /// <summary>The value's own bytes: inside the quotes for a string, the whole of anything else.</summary>
    public ReadOnlySpan<byte> Bytes(ReadOnlySpan<byte> utf8) => utf8.Slice(Start, Length);
}
