using System.IO.Compression;
using System.Text;
using Orvo.Engine;
using Orvo.Host.Bridge;
using Orvo.Narrix.Util;

namespace Orvo.App.Hosting;

/// <summary>
/// Reads one entry of a chapter package for the host (its prices in "operation.json"): a plain
/// ".zip", or an ".orvo" opened with the reader's own cipher and the chapter's password.
/// </summary>
public sealed class PackageReader : IPackageReader
{
    public string? ReadText(string packagePath, string? password, string entryName)
    {
        try
        {
            if (!File.Exists(packagePath)) { Log.Warning($"Host: package {packagePath} is missing."); return null; }
            byte[] zip;
            if (!string.IsNullOrEmpty(password))
            {
                var plain = PackageFile.Decrypt(packagePath, password, out _, out var error);
                if (plain is null) { Log.Warning($"Host: package {packagePath} could not be opened: {error}"); return null; }
                zip = plain;
            }
            else zip = File.ReadAllBytes(packagePath);
            using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
            var entry = archive.GetEntry(entryName);
            if (entry is null) return null;
            using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Host: {entryName} of {packagePath} could not be read: {ex.Message}");
            return null;
        }
    }
}
