using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>
/// The short texts a chapter repeats on node after node (kinds, positions, roles, scenes, music):
/// read once per chapter and shared, so a 5000-node chapter does not hold "chat" five thousand times.
/// They are found by their bytes in the file (ASCII, no escapes), so a text seen before is neither
/// decoded nor hashed as characters again; whether a shared name is safe is worked out once.
/// </summary>
public sealed class ChapterStrings
{
    private const int MaxLength = 48;
    private string?[] texts = new string?[64];
    private int[] hashes = new int[64];
    /// <summary>For a text of up to eight bytes, a number that with its length tells it: compared at once instead of letter by letter.</summary>
    private ulong[] words = new ulong[64];
    private Safety[] safety = new Safety[64];
    private int count;

    private enum Safety : byte { Unknown, Safe, Unsafe }

    // Texts kept as bytes until asked for, in blocks below the large-object threshold; a short chapter's first block is small.
    private const int BlockSize = 64 * 1024;
    private byte[]? block;
    private int blockUsed;

    /// <summary>Keeps a copy of these bytes for the chapter's life: the block that holds them and where.</summary>
    internal (byte[] Block, int At) Keep(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > BlockSize / 4) return (bytes.ToArray(), 0);
        if (block is null || blockUsed + bytes.Length > block.Length)
        {
            block = new byte[block is null ? 4096 : Math.Min(BlockSize, block.Length * 2)];
            blockUsed = 0;
        }
        var at = blockUsed;
        bytes.CopyTo(block.AsSpan(at));
        blockUsed += bytes.Length;
        return (block, at);
    }

    /// <summary>As <see cref="ChapterJson.TextValue"/>, sharing a text seen before.</summary>
    public string Text(JsonElement v, string key, string where)
    {
        if (ChapterJson.IsAbsent(v) || v.ValueKind != JsonValueKind.String) return ChapterJson.TextValue(v, key, where);
        // The raw value is the quoted text as it stands in the file; an escape or a long text is read as usual.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(v);
        if (raw.Length < 2 || raw.Length - 2 > MaxLength || raw.IndexOf((byte)'\\') >= 0) return ChapterJson.TextValue(v, key, where);
        var at = Find(raw[1..^1]);
        return at >= 0 ? texts[at]! : ChapterJson.TextValue(v, key, where);
    }

    /// <summary>As <see cref="ChapterRaw.Text"/>, sharing a text seen before.</summary>
    internal string Text(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where)
    {
        var at = Shareable(v) ? Find(v.Bytes(utf8)) : -1;
        return at >= 0 ? texts[at]! : ChapterRaw.Text(utf8, v, key, where);
    }

    /// <summary>As <see cref="Text(ReadOnlySpan{byte}, RawValue, string, in Place)"/> through <see cref="ChapterNames.Checked(string, string, string)"/>: a name leading outside the chapter is "" and a warning.</summary>
    internal string Name(ReadOnlySpan<byte> utf8, RawValue v, string key, in Place where, ReadWarnings? held)
    {
        var at = Shareable(v) ? Find(v.Bytes(utf8)) : -1;
        if (at < 0) return ChapterNames.Checked(ChapterRaw.Text(utf8, v, key, where), where, key, held);
        var text = texts[at]!;
        if (safety[at] == Safety.Unknown) safety[at] = ChapterNames.IsSafe(text) ? Safety.Safe : Safety.Unsafe;
        // Each node naming it is warned about, as when every name was checked.
        return safety[at] == Safety.Safe ? text : ChapterNames.Checked(text, where, key, held);
    }

    private static bool Shareable(RawValue v) => v.Kind == JsonTokenType.String && !v.Escaped && v.Length <= MaxLength;

    /// <summary>The slot of the text these bytes spell, added when new; -1 when they are not ASCII.</summary>
    private int Find(ReadOnlySpan<byte> bytes)
    {
        int hash;
        var word = 0UL;
        if (bytes.Length <= 8)
        {
            // Most of these texts ("chat", "left", "r3", "bg_12") are told by one number: with the
            // length, their first and last four bytes (or first, middle and last one) are the text.
            word = bytes.Length switch
            {
                0 => 0,
                < 4 => bytes[0] | (uint)bytes[bytes.Length / 2] << 8 | (uint)bytes[^1] << 16,
                _ => BinaryPrimitives.ReadUInt32LittleEndian(bytes) | (ulong)BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]) << 32,
            };
            hash = (int)((word * 0x9E3779B97F4A7C15UL) >> 32);
        }
        else
        {
            // FNV-1a: these texts are a few bytes long.
            hash = unchecked((int)2166136261);
            foreach (var b in bytes) hash = unchecked((hash ^ b) * 16777619);
        }
        var mask = texts.Length - 1;
        var i = hash & mask;
        for (; texts[i] is { } known; i = (i + 1) & mask)
            if (hashes[i] == hash && known.Length == bytes.Length && (bytes.Length <= 8 ? words[i] == word : Ascii.Equals(bytes, known))) return i;
        if (!Ascii.IsValid(bytes)) return -1;
        texts[i] = Encoding.ASCII.GetString(bytes);
        hashes[i] = hash;
        words[i] = word;
        if (++count * 2 <= texts.Length) return i;
        Grow();
        return Find(bytes);
    }

    private void Grow()
    {
        var (oldTexts, oldHashes, oldWords, oldSafety) = (texts, hashes, words, safety);
        texts = new string?[oldTexts.Length * 2];
        hashes = new int[texts.Length];
        words = new ulong[texts.Length];
        safety = new Safety[texts.Length];
        var mask = texts.Length - 1;
        for (var j = 0; j < oldTexts.Length; j++)
        {
            if (oldTexts[j] is null) continue;
            var i = oldHashes[j] & mask;
            while (texts[i] is not null) i = (i + 1) & mask;
            (texts[i], hashes[i], words[i], safety[i]) = (oldTexts[j], oldHashes[j], oldWords[j], oldSafety[j]);
        }
    }
}
