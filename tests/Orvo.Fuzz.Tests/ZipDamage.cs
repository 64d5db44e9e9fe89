using System.Buffers.Binary;

namespace Orvo.Fuzz.Tests;

/// <summary>Changes to a zip's headers in place: what a lying or broken packer writes.</summary>
internal static class ZipDamage
{
    /// <summary>Offsets of every central record and the local header it points at.</summary>
    public static List<(int Central, int Local)> Entries(byte[] zip)
    {
        var found = new List<(int, int)>();
        for (var i = 0; i + 46 <= zip.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) != 0x02014b50) continue;
            var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i + 42));
            if (local >= 0 && local + 30 <= zip.Length) found.Add((i, local));
        }
        return found;
    }

    public static byte[] Patch(Mutator m, byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        var entries = Entries(copy);
        if (entries.Count == 0) return m.Bytes(copy);
        var (c, l) = m.Pick(entries);
        switch (m.R.Next(6))
        {
            case 0:
            {
                // Declared size, compressed or not, in both headers or in one.
                uint[] sizes = [0, 1, 5, 0x7FFFFFFF, 0xFFFFFFFF, 1u << 30, (uint)m.R.Next(1 << 20)];
                var v = m.Pick(sizes);
                var field = m.R.Next(2) == 0 ? 20 : 24;
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(c + field), v);
                if (m.Chance(0.7)) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(l + field - 2), v);
                break;
            }
            case 1:
            {
                var crc = (uint)m.R.Next();
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(c + 16), crc);
                if (m.Chance(0.7)) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(l + 14), crc);
                break;
            }
            case 2:
            {
                // Methods no reader of ours supports (or stored claimed for deflated data).
                ushort[] methods = [0, 1, 6, 9, 12, 14, 95, 98, 99, 0xFFFF];
                var method = m.Pick(methods);
                BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(c + 10), method);
                if (m.Chance(0.8)) BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(l + 8), method);
                break;
            }
            case 3:
                // The local header's offset pointing elsewhere, or the name's length lying.
                if (m.Chance(0.5)) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(c + 42), (uint)m.R.Next(copy.Length + 100));
                else BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(c + 28), (ushort)m.R.Next(0x10000));
                break;
            case 4:
                // Flags: encrypted, data descriptor, UTF-8.
                BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(c + 8), (ushort)(1 << m.R.Next(16)));
                break;
            default:
            {
                // The end record's counts and offsets.
                for (var i = copy.Length - 22; i >= 0; i--)
                {
                    if (BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i)) != 0x06054b50) continue;
                    var at = i + m.Pick(new[] { 8, 10, 12, 16 });
                    if (at + 4 <= copy.Length) BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), (ushort)m.R.Next(0x10000));
                    break;
                }
                break;
            }
        }
        return copy;
    }
}
