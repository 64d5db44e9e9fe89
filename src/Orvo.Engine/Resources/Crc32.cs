namespace Orvo.Engine.Resources;

/// <summary>The zip format's CRC-32 (reflected polynomial 0xEDB88320), fed piece by piece.</summary>
public struct Crc32
{
    private static readonly uint[] Table = MakeTable();
    private uint state;

    public Crc32() => state = 0xFFFFFFFFu;

    public void Append(ReadOnlySpan<byte> data)
    {
        var c = state;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        state = c;
    }

    public readonly uint Value => state ^ 0xFFFFFFFFu;

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
