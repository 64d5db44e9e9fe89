using System.IO.Compression;
using Orvo.Narrix.Util;

namespace Orvo.App.Validation;

/// <summary>
/// The entries of a chapter to check: a source folder, or a packed `.zip`/`.orvo` read exactly as
/// the reader reads it (<see cref="PackageArchive"/>), so both refuse and report the same damage.
/// </summary>
internal sealed class ChapterSource : IDisposable
{
    private readonly Dictionary<string, Func<byte[]>> entries = new(StringComparer.Ordinal);
    private readonly List<Problem> damage = new();
    private readonly List<(string Name, string Full)> files = new();
    private PackageArchive? archive;
    private Stream? stream;

    /// <summary>The node files a chapter may carry, the newest format first.</summary>
    public static readonly string[] NodeFiles = ["chat_2.json", "chat_1.json", "chat.json"];

    public string Name { get; private init; } = "";
    public IEnumerable<string> Entries => entries.Keys;
    public bool Has(string entry) => entries.ContainsKey(entry);

    /// <summary>Entries that cannot be read as the reader would read them, one problem each.</summary>
    public IReadOnlyList<Problem> Damage => damage;

    /// <summary>The entry's bytes; null when it is missing, or when it is damaged (then named in <see cref="Damage"/>).</summary>
    public byte[]? Read(string entry)
    {
        if (!entries.TryGetValue(entry, out var r)) return null;
        try { return r(); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            if (!damage.Any(d => d.Where == entry)) damage.Add(new Problem(entry, "cannot be read: " + ex.Message));
            return null;
        }
    }

    public string? Text(string entry) => Read(entry) is { } b ? System.Text.Encoding.UTF8.GetString(b).TrimStart('\uFEFF') : null;

    /// <summary>Reads every entry through once, keeping nothing, and names each that fails in <see cref="Damage"/>.</summary>
    public void CheckAll()
    {
        if (archive is not null)
        {
            foreach (var e in archive.Entries)
                if (PackageArchive.Check(e) is { } why && !damage.Any(d => d.Where == e.FullName))
                    damage.Add(new Problem(e.FullName, "cannot be read: " + why));
            return;
        }
        long total = 0;
        foreach (var (name, full) in files)
        {
            var length = new FileInfo(full).Length;
            total += length;
            if (length > PackageLimits.MaxEntryBytes)
                damage.Add(new Problem(name, $"is {length} bytes, more than the {PackageLimits.Size(PackageLimits.MaxEntryBytes)} one entry of a package may hold"));
        }
        if (total > PackageLimits.MaxTotalBytes)
            damage.Add(new Problem(Name, $"its files come to {total} bytes, more than the {PackageLimits.Size(PackageLimits.MaxTotalBytes)} one package may unpack"));
    }

    public static ChapterSource? Open(string path, string? password, out string error)
    {
        error = "";
        if (Directory.Exists(path))
        {
            var src = new ChapterSource { Name = path };
            foreach (var (name, full) in ChapterPackageWriter.CollectFiles(path))
            {
                src.files.Add((name, full));
                src.entries[name] = () =>
                {
                    // A source file over the limit would be refused once packed; it is reported, not read.
                    if (new FileInfo(full).Length > PackageLimits.MaxEntryBytes)
                        throw new InvalidDataException($"'{name}' is larger than the {PackageLimits.Size(PackageLimits.MaxEntryBytes)} one entry may hold.");
                    return File.ReadAllBytes(full);
                };
            }
            return src;
        }
        if (!File.Exists(path)) { error = $"{path}: no such folder or package"; return null; }
        Stream stream;
        try
        {
            if (path.EndsWith(".orvo", StringComparison.OrdinalIgnoreCase))
            {
                if (string.IsNullOrEmpty(password)) { error = $"{path}: an .orvo package needs --password"; return null; }
                var plain = PackageFile.Decrypt(path, password, out _, out var why);
                if (plain is null) { error = $"{path}: {why}"; return null; }
                stream = new MemoryStream(plain, writable: false);
            }
            else stream = File.OpenRead(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {ex.Message}";
            return null;
        }
        var archive = PackageArchive.Open(stream, out var problem);
        if (archive is null)
        {
            stream.Dispose();
            error = $"{path}: {problem}";
            return null;
        }
        var source = new ChapterSource { Name = path, archive = archive, stream = stream };
        foreach (var e in archive.Entries)
        {
            var entry = e;
            source.entries[e.FullName] = () => PackageArchive.ReadAll(entry);
        }
        return source;
    }

    public void Dispose()
    {
        archive?.Dispose();
        stream?.Dispose();
    }
}
