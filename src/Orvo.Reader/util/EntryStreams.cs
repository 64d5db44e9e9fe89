using System.IO.Compression;
using Orvo.Engine.Resources;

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
        var crc = new Crc32();
        long total = 0;
        using var source = Archived(entry, entry.Open);
        var buffer = new byte[81920];
        while (true)
        {
            var read = Archived(entry, () => source.Read(buffer, 0, buffer.Length));
            if (read <= 0) break;
            total += read;
            if (total > declared) throw new InvalidDataException($"Entry '{entry.FullName}' holds more than the {declared} bytes its header says.");
            crc.Append(buffer.AsSpan(0, read));
            target.Write(buffer, 0, read);
        }
        if (total != declared) throw new InvalidDataException($"Entry '{entry.FullName}' holds {total} bytes, its header says {declared}.");
        if (crc.Value != entry.Crc32) throw new InvalidDataException($"Entry '{entry.FullName}' is damaged: its checksum is {crc.Value:x8}, its header says {entry.Crc32:x8}.");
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
