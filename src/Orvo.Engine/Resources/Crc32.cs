namespace Orvo.Engine.Resources;

/// <summary>
/// The zip format's CRC-32, fed piece by piece. A thin front over the vectorised implementation:
/// every entry read is checked, so the checksum must cost little beside the inflating.
/// </summary>
public struct Crc32
{
    private System.IO.Hashing.Crc32? hash;

    public void Append(ReadOnlySpan<byte> data) => (hash ??= new System.IO.Hashing.Crc32()).Append(data);

    public readonly uint Value => hash?.GetCurrentHashAsUInt32() ?? 0u;
}
