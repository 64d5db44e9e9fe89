using System.IO.Compression;

namespace Orvo.Narrix.Util;

/// <summary>Copies an entry's content, holding it to the length its header declares.</summary>
internal static class EntryStreams
{
    /// <summary>
    /// Copies the entry into <paramref name="target"/>; throws <see cref="InvalidDataException"/> when
    /// it inflates to more or fewer bytes than declared, so a crafted entry cannot fill memory or disk.
    /// </summary>
    public static void CopyTo(ZipArchiveEntry entry, Stream target)
    {
        var declared = entry.Length;
        using var source = entry.Open();
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > declared) throw new InvalidDataException($"Entry '{entry.FullName}' holds more than the {declared} bytes its header says.");
            target.Write(buffer, 0, read);
        }
        if (total != declared) throw new InvalidDataException($"Entry '{entry.FullName}' holds {total} bytes, its header says {declared}.");
    }
}
