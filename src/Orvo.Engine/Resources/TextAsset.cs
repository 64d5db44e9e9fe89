/*
 * Holds a file's name and bytes and decodes them on the first read of Text; the string is then
 * kept, so later changes to the array no longer show in it.
 */
using System.Text;

namespace Orvo.Engine.Resources;

/// <summary>A file's bytes, readable as UTF-8 text (a byte-order mark is dropped).</summary>
public sealed class TextAsset
{
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    public string Text => text ??= Decode(Bytes);

    private static string Decode(byte[] b)
    {
        var span = b.AsSpan();
        // GetString would keep the mark as a leading U+FEFF character.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => $"TextAsset '{Name}' ({Bytes.Length} bytes)";
}
