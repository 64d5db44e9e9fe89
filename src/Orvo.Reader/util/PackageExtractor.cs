using System.IO.Compression;
using Orvo.Engine.Platform;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

/// <summary>Writes the usable entries of an archive below a folder, never outside it.</summary>
public static class PackageExtractor
{
    /// <summary>Whether the reader serves this entry (not a directory, not resource-fork litter).</summary>
    public static bool IsUsable(ZipArchiveEntry entry) =>
        !entry.FullName.Contains("MACOSX", StringComparison.Ordinal) && entry.CompressedLength != 0;

    /// <summary>The number of files written; entries whose names lead elsewhere are skipped with a warning.</summary>
    public static int ExtractAll(PackageArchive archive, string folder)
    {
        Directory.CreateDirectory(folder);
        var written = 0;
        foreach (var entry in archive.Entries)
        {
            var target = EntryPaths.Below(folder, entry.FullName);
            if (target is null)
            {
                Log.Warning("Skipped an entry whose name leads outside " + folder + ": " + entry.FullName);
                continue;
            }
            if (AtomicFile.Write(target, s => EntryStreams.CopyTo(entry, s))) written++;
        }
        return written;
    }
}
