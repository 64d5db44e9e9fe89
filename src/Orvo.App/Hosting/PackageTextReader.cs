/*
 * Loads the whole package into memory, decrypted first when it is an ".orvo", and returns one zip
 * entry as text, or null when a step yields nothing.
 */
using System.IO.Compression;
using System.Text;
using Orvo.Host.Bridge;
using Orvo.Narrix.Util;

namespace Orvo.App.Hosting;

/// <summary>Reads one entry of a chapter package, ".zip" or ".orvo", for the host's own pricing.</summary>
public sealed class PackageTextReader : IPackageReader
{
    public string? ReadText(string packagePath, string? password, string entryName)
    {
        try
        {
            // Only the exact lower-case ending selects decryption; for other names the password is
            // ignored.
            byte[]? bytes = packagePath.EndsWith(".orvo", StringComparison.Ordinal)
                ? PackageFile.Decrypt(packagePath, password ?? "", out _, out _)
                : File.ReadAllBytes(packagePath);
            if (bytes is null) return null;
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(entryName);
            if (entry is null) return null;
            // The reader consumes a leading byte order mark, so it never reaches the returned
            // text.
            using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // A missing package also ends here, since FileNotFoundException is an IOException.
            return null;
        }
    }
}
