using System.IO.Compression;
using Orvo.Narrix.Util;

namespace Orvo.App.Validation;

/// <summary>The entries of a chapter to check: a source folder, or a packed `.zip`/`.orvo`.</summary>
internal sealed class ChapterSource
{
    private readonly Dictionary<string, Func<byte[]>> entries = new(StringComparer.Ordinal);

    public string Name { get; private init; } = "";
    public IEnumerable<string> Entries => entries.Keys;
    public bool Has(string entry) => entries.ContainsKey(entry);
    public byte[]? Read(string entry) => entries.TryGetValue(entry, out var r) ? r() : null;
    public string? Text(string entry) => Read(entry) is { } b ? System.Text.Encoding.UTF8.GetString(b).TrimStart('\uFEFF') : null;

    public static ChapterSource? Open(string path, string? password, out string error)
    {
        error = "";
        if (Directory.Exists(path))
        {
            var src = new ChapterSource { Name = path };
            foreach (var (name, full) in ChapterPackageWriter.CollectFiles(path))
                src.entries[name] = () => File.ReadAllBytes(full);
            return src;
        }
        if (!File.Exists(path)) { error = $"{path}: no such folder or package"; return null; }
        byte[] zip;
        if (path.EndsWith(".orvo", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(password)) { error = $"{path}: an .orvo package needs --password"; return null; }
            var plain = PackageFile.Decrypt(path, password, out _, out var why);
            if (plain is null) { error = $"{path}: {why}"; return null; }
            zip = plain;
        }
        else zip = File.ReadAllBytes(path);
        try
        {
            var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
            var src = new ChapterSource { Name = path };
            foreach (var e in archive.Entries)
            {
                if (e.FullName.EndsWith('/') || e.FullName.Contains("MACOSX")) continue;
                var entry = e;
                src.entries[e.FullName] = () =>
                {
                    using var s = entry.Open();
                    using var ms = new MemoryStream();
                    s.CopyTo(ms);
                    return ms.ToArray();
                };
            }
            return src;
        }
        catch (InvalidDataException ex)
        {
            error = $"{path}: not a readable zip ({ex.Message})";
            return null;
        }
    }
}
