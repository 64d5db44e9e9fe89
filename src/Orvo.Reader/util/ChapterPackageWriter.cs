using System.IO.Compression;

namespace Orvo.Narrix.Util;

/// <summary>
/// Builds a chapter package from a chapter folder, byte for byte the same for the same files:
/// entries sorted by ordinal path with "/" separators, one fixed timestamp, fixed attributes, no
/// extra fields, dot-files and links left out. Media that is compressed already is stored.
/// </summary>
public static class ChapterPackageWriter
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly string[] StoredExtensions = [".png", ".jpg", ".jpeg", ".webp", ".mp3", ".ogg", ".mp4", ".mov", ".zip", ".ab"];

    // A regular file, rw-r--r--, in the Unix half of the attributes.
    private const int RegularFileAttributes = 0x81A4 << 16;

    /// <summary>Entry name and full path of every file that goes into the package, in package order.</summary>
    public static List<(string Name, string Path)> CollectFiles(string folder)
    {
        var root = Path.GetFullPath(folder);
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = false,
        };
        var files = new List<(string Name, string Path)>();
        foreach (var path in Directory.EnumerateFiles(root, "*", options))
        {
            var name = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (name.Split('/').Any(segment => segment.StartsWith('.'))) continue;
            files.Add((name, path));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return files;
    }

    /// <summary>The plain zip of the folder.</summary>
    public static byte[] BuildZip(string folder)
    {
        var files = CollectFiles(folder);
        using var ms = new MemoryStream();
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, path) in files)
            {
                var level = StoredExtensions.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase))
                    ? CompressionLevel.NoCompression
                    : CompressionLevel.Optimal;
                var entry = archive.CreateEntry(name, level);
                entry.LastWriteTime = FixedTime;
                entry.ExternalAttributes = RegularFileAttributes;
                using var target = entry.Open();
                using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                source.CopyTo(target);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The package bytes: a plain zip, or with a password the encrypted ".orvo" form.</summary>
    public static byte[] Build(string folder, string? password) =>
        string.IsNullOrEmpty(password) ? BuildZip(folder) : PackageCipher.Seal(BuildZip(folder), password);
}
