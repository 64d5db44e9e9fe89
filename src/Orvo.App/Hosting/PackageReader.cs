using System.Text;
using Orvo.Engine;
using Orvo.Host.Bridge;
using Orvo.Narrix.Util;

namespace Orvo.App.Hosting;

/// <summary>
/// Reads one entry of a chapter package for the host (its prices in "operation.json"): a plain
/// ".zip", or an ".orvo" opened with the reader's own cipher and the chapter's password, both read
/// as the reader reads them (<see cref="PackageArchive"/>).
/// </summary>
public sealed class PackageReader : IPackageReader
{
    public string? ReadText(string packagePath, string? password, string entryName)
    {
        try
        {
            if (!File.Exists(packagePath)) { Log.Warning($"Host: package {packagePath} is missing."); return null; }
            Stream stream;
            if (!string.IsNullOrEmpty(password))
            {
                var plain = PackageFile.Decrypt(packagePath, password, out _, out var error);
                if (plain is null) { Log.Warning($"Host: package {packagePath} could not be opened: {error}"); return null; }
                stream = new MemoryStream(plain, writable: false);
            }
            else stream = File.OpenRead(packagePath);
            using var owner = stream;
            using var archive = PackageArchive.Open(stream, out var why);
            if (archive is null) { Log.Warning($"Host: package {packagePath} could not be opened: {why}"); return null; }
            var entry = archive.Entry(entryName);
            if (entry is null) return null;
            var bytes = PackageArchive.ReadAll(entry);
            return Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Host: {entryName} of {packagePath} could not be read: {ex.Message}");
            return null;
        }
    }
}
