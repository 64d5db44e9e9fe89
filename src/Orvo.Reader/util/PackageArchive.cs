using System.IO.Compression;

namespace Orvo.Narrix.Util;

/// <summary>
/// A chapter package as the reader, the validator and the host all read it: a zip whose usable
/// entries (<see cref="PackageExtractor.IsUsable"/>) have distinct names and declare no more than
/// <see cref="PackageLimits"/> allow. Opening checks the headers only; each entry's size and
/// checksum are checked as it is read, so a damaged entry fails alike wherever it is read.
/// </summary>
public sealed class PackageArchive : IDisposable
{
    private readonly ZipArchive archive;
    private readonly Dictionary<string, ZipArchiveEntry> byName;
    private readonly Stream? owned;

    private PackageArchive(ZipArchive archive, List<ZipArchiveEntry> entries, Dictionary<string, ZipArchiveEntry> byName, Stream? owned)
    {
        this.archive = archive;
        this.owned = owned;
        Entries = entries;
        this.byName = byName;
    }

    /// <summary>The usable entries in archive order.</summary>
    public IReadOnlyList<ZipArchiveEntry> Entries { get; }

    /// <summary>The usable entry of that exact name, or null.</summary>
    public ZipArchiveEntry? Entry(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Opens <paramref name="stream"/> (from its start); null with <paramref name="error"/> when it is
    /// too large, no readable zip, holds two entries of one name, or declares more than it may unpack.
    /// The stream is left open on failure, and on success unless <paramref name="leaveOpen"/> is false.
    /// </summary>
    public static PackageArchive? Open(Stream stream, out string error, bool leaveOpen = true)
    {
        error = "";
        ZipArchive? archive = null;
        try
        {
            if (stream.Length > PackageLimits.MaxPackageBytes)
            {
                error = $"the package is {stream.Length} bytes, more than the {PackageLimits.Size(PackageLimits.MaxPackageBytes)} a package may be.";
                return null;
            }
            stream.Position = 0;
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var entries = new List<ZipArchiveEntry>();
            var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in archive.Entries)
            {
                if (!PackageExtractor.IsUsable(entry)) continue;
                // Two copies of one name would be read differently by different zip readers.
                if (!byName.TryAdd(entry.FullName, entry))
                    return Refuse(archive, $"the package holds two entries named '{entry.FullName}'.", out error);
                if (entry.Length > PackageLimits.MaxEntryBytes)
                    return Refuse(archive, $"entry '{entry.FullName}' declares {entry.Length} bytes, more than the {PackageLimits.Size(PackageLimits.MaxEntryBytes)} one entry may hold.", out error);
                total += entry.Length;
                if (total > PackageLimits.MaxTotalBytes)
                    return Refuse(archive, $"its entries declare more than the {PackageLimits.Size(PackageLimits.MaxTotalBytes)} one package may unpack.", out error);
                entries.Add(entry);
            }
            return new PackageArchive(archive, entries, byName, leaveOpen ? null : stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            archive?.Dispose();
            error = "not a readable zip: " + ex.Message;
            return null;
        }
    }

    private static PackageArchive? Refuse(ZipArchive archive, string why, out string error)
    {
        archive.Dispose();
        error = why;
        return null;
    }

    /// <summary>The entry's content; <see cref="InvalidDataException"/> when it cannot be read as declared.</summary>
    public static byte[] ReadAll(ZipArchiveEntry entry) => EntryStreams.ReadAll(entry);

    /// <summary>Reads the entry through, keeping nothing: null when it reads as declared, else why not.</summary>
    public static string? Check(ZipArchiveEntry entry)
    {
        try
        {
            EntryStreams.CopyTo(entry, Stream.Null);
            return null;
        }
        catch (InvalidDataException ex) { return ex.Message; }
    }

    public void Dispose()
    {
        archive.Dispose();
        owned?.Dispose();
    }
}
