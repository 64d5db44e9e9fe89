using System.IO.Compression;

namespace Orvo.Narrix.Util;

/// <summary>Copies an entry's content, holding it to the length and checksum its header declares.</summary>
internal static class EntryStreams
{
    /// <summary>
    /// Copies the entry into <paramref name="target"/>; throws <see cref="InvalidDataException"/> when
    /// it declares more than one entry may hold, inflates to more or fewer bytes than declared, or its
    /// checksum differs — so a crafted entry can neither fill memory or disk nor pass altered content.
    /// Any other failure of the archive reading it (an unknown method, a corrupt local header) comes
    /// out as <see cref="InvalidDataException"/> too.
    /// </summary>
    public static void CopyTo(ZipArchiveEntry entry, Stream target)
    {
        var declared = entry.Length;
        if (declared > PackageLimits.MaxEntryBytes)
            throw new InvalidDataException($"Entry '{entry.FullName}' declares {declared} bytes, more than the {PackageLimits.Size(PackageLimits.MaxEntryBytes)} one entry may hold.");
        var crc = new System.IO.Hashing.Crc32();
        long total = 0;
        using var source = Archived(entry, entry.Open);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            while (true)
            {
                var read = Archived(entry, () => source.Read(buffer, 0, buffer.Length));
                if (read <= 0) break;
                total += read;
                if (total > declared) throw new InvalidDataException($"Entry '{entry.FullName}' holds more than the {declared} bytes its header says.");
                crc.Append(buffer.AsSpan(0, read));
                target.Write(buffer, 0, read);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        if (total != declared) throw new InvalidDataException($"Entry '{entry.FullName}' holds {total} bytes, its header says {declared}.");
        var sum = crc.GetCurrentHashAsUInt32();
        if (sum != entry.Crc32) throw new InvalidDataException($"Entry '{entry.FullName}' is damaged: its checksum is {sum:x8}, its header says {entry.Crc32:x8}.");
    }

    /// <summary>
    /// The entry's content, read straight into one array of the declared size (at most the per-entry
    /// bound) and checked in one pass: the same checks as <see cref="CopyTo"/>, at a fraction of its cost.
    /// </summary>
    public static byte[] ReadAll(ZipArchiveEntry entry)
    {
        var declared = entry.Length;
        if (declared > PackageLimits.MaxEntryBytes)
            throw new InvalidDataException($"Entry '{entry.FullName}' declares {declared} bytes, more than the {PackageLimits.Size(PackageLimits.MaxEntryBytes)} one entry may hold.");
        using var source = Archived(entry, entry.Open);
        var data = new byte[declared];
        var read = Archived(entry, () => source.ReadAtLeast(data, data.Length, throwOnEndOfStream: false));
        if (read != declared) throw new InvalidDataException($"Entry '{entry.FullName}' holds {read} bytes, its header says {declared}.");
        if (Archived(entry, source.ReadByte) >= 0) throw new InvalidDataException($"Entry '{entry.FullName}' holds more than the {declared} bytes its header says.");
        var crc = System.IO.Hashing.Crc32.HashToUInt32(data);
        if (crc != entry.Crc32) throw new InvalidDataException($"Entry '{entry.FullName}' is damaged: its checksum is {crc:x8}, its header says {entry.Crc32:x8}.");
        return data;
    }

    private static T Archived<T>(ZipArchiveEntry entry, Func<T> read)
    {
        try { return read(); }
        catch (Exception ex) when (ex is not (InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException($"Entry '{entry.FullName}' cannot be read: {ex.Message}", ex);
        }
    }
}
