using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Host.Library;
using Orvo.Narrix.Util;
using AtomicFile = Orvo.Engine.Platform.AtomicFile;

namespace Orvo.App.Hosting;

/// <summary>
/// Installs the bundled sample books into the data folder: each book's "book.json" is copied and
/// each chapter's source folder (the package name without its extension, beside "book.json") is
/// packed into the package file the manifest names, with its password for ".orvo". A manifest of
/// source hashes in each installed book (".sources.json") keeps later starts from packing again
/// until a source changes; a second one (".sources-stamps.json") of the files' names, sizes and write
/// times spares a start reading every source byte to learn that nothing changed. The bundled files
/// are only ever read.
/// </summary>
public static class SampleInstaller
{
    public const string SourcesManifest = ".sources.json";
    public const string StampsManifest = ".sources-stamps.json";

    /// <summary>What one run did, for logs and tests.</summary>
    public sealed record Result(int Packed, int UpToDate, IReadOnlyList<string> Problems);

    /// <summary>The bundled "samples/library" beside the program, or in a folder above it (a build tree); null when none.</summary>
    public static string? FindBundled(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppPaths.ProgramDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "library");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static Result Install(string sourceLibrary, string targetLibrary)
    {
        var problems = new List<string>();
        int packed = 0, upToDate = 0;
        if (!Directory.Exists(sourceLibrary))
        {
            problems.Add($"The sample library {sourceLibrary} does not exist.");
            return new Result(0, 0, problems);
        }
        foreach (var bookDir in Directory.GetDirectories(sourceLibrary).OrderBy(d => d, StringComparer.Ordinal))
        {
            var manifestPath = Path.Combine(bookDir, "book.json");
            if (!File.Exists(manifestPath)) continue;
            try
            {
                var (p, u) = InstallBook(bookDir, Path.Combine(targetLibrary, Path.GetFileName(bookDir)), problems);
                packed += p;
                upToDate += u;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{Path.GetFileName(bookDir)}: the book could not be installed: {ex.Message}");
            }
        }
        foreach (var p in problems) Log.Warning("Samples: " + p);
        if (packed > 0) Log.Info($"Samples: {packed} chapter package(s) built in {targetLibrary}.");
        return new Result(packed, upToDate, problems);
    }

    private static (int Packed, int UpToDate) InstallBook(string bookDir, string target, List<string> problems)
    {
        var name = Path.GetFileName(bookDir);
        var manifestText = File.ReadAllText(Path.Combine(bookDir, "book.json"));
        var book = BookManifest.Parse(manifestText, bookDir, out var error);
        if (book is null) { problems.Add($"{name}: {error}"); return (0, 0); }

        Directory.CreateDirectory(target);
        var targetManifest = Path.Combine(target, "book.json");
        if (!File.Exists(targetManifest) || File.ReadAllText(targetManifest) != manifestText)
            AtomicFile.WriteAllText(targetManifest, manifestText);
        var known = ReadSources(Path.Combine(target, SourcesManifest));
        var knownStamps = ReadSources(Path.Combine(target, StampsManifest));
        var now = new Dictionary<string, string>(StringComparer.Ordinal);
        var stamps = new Dictionary<string, string>(StringComparer.Ordinal);
        // Unchanged names, sizes and write times: the hash recorded for them still holds.
        bool Unchanged(string package, string stamp, string installed)
        {
            stamps[package] = stamp;
            if (knownStamps.GetValueOrDefault(package) != stamp || !known.TryGetValue(package, out var hash) || !File.Exists(installed)) return false;
            now[package] = hash;
            return true;
        }
        int packed = 0, upToDate = 0;
        foreach (var chapter in book.Chapters)
        {
            var source = Path.Combine(bookDir, Path.GetFileNameWithoutExtension(chapter.Package));
            var package = Path.Combine(target, chapter.Package);
            if (!Directory.Exists(source))
            {
                // A book may ship a package already built.
                var shipped = Path.Combine(bookDir, chapter.Package);
                if (File.Exists(shipped))
                {
                    if (Unchanged(chapter.Package, StampFile(shipped), package)) { upToDate++; continue; }
                    var hash = HashFile(shipped);
                    now[chapter.Package] = hash;
                    if (known.GetValueOrDefault(chapter.Package) == hash && File.Exists(package)) { upToDate++; continue; }
                    File.Copy(shipped, package, overwrite: true);
                    packed++;
                }
                else problems.Add($"{name}: chapter {chapter.ChapterId} has neither a source folder nor a package.");
                continue;
            }
            if (Unchanged(chapter.Package, StampFolder(source, chapter.UnzipPassword), package)) { upToDate++; continue; }
            var sourceHash = HashFolder(source, chapter.UnzipPassword);
            now[chapter.Package] = sourceHash;
            if (known.GetValueOrDefault(chapter.Package) == sourceHash && File.Exists(package)) { upToDate++; continue; }
            var bytes = ChapterPackageWriter.Build(source, chapter.UnzipPassword);
            if (!AtomicFile.WriteAllBytes(package, bytes)) { problems.Add($"{name}: {chapter.Package} could not be written."); now.Remove(chapter.Package); stamps.Remove(chapter.Package); continue; }
            packed++;
        }
        if (!now.OrderBy(k => k.Key).SequenceEqual(known.OrderBy(k => k.Key)))
            AtomicFile.WriteAllText(Path.Combine(target, SourcesManifest), JsonObjectText(now));
        // Stamps only for what the hashes above vouch for.
        foreach (var package in stamps.Keys.Where(k => !now.ContainsKey(k)).ToList()) stamps.Remove(package);
        if (!stamps.OrderBy(k => k.Key).SequenceEqual(knownStamps.OrderBy(k => k.Key)))
            AtomicFile.WriteAllText(Path.Combine(target, StampsManifest), JsonObjectText(stamps));
        return (packed, upToDate);
    }

    private static Dictionary<string, string> ReadSources(string path)
    {
        try
        {
            // Read as a document: the serializer's first use alone would cost a start more than the whole check.
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!File.Exists(path)) return read;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) read[p.Name] = p.Value.GetString()!;
            return read;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            Log.Warning($"Samples: {path} is unreadable; the chapters are packed again.");
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>A digest of every file's package name and bytes, and of the password (a new password is a new package).</summary>
    internal static string HashFolder(string folder, string? password)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes((password ?? "") + "\n"));
        foreach (var (entry, path) in ChapterPackageWriter.CollectFiles(folder))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(entry + "\n"));
            using var stream = File.OpenRead(path);
            hash.AppendData(SHA256.HashData(stream));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>A digest of every file's package name, size and write time, and of the password: no file is read.</summary>
    internal static string StampFolder(string folder, string? password)
    {
        var text = new StringBuilder((password ?? "") + "\n");
        foreach (var (entry, path) in ChapterPackageWriter.CollectFiles(folder))
        {
            var info = new FileInfo(path);
            text.Append(entry).Append('\t').Append(info.Length).Append('\t').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        // FNV-1a: a stamp needs no strength, and a start need not load a cryptography library for it.
        var h = 14695981039346656037UL;
        foreach (var c in text.ToString()) h = (h ^ c) * 1099511628211UL;
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string JsonObjectText(Dictionary<string, string> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string StampFile(string path)
    {
        var info = new FileInfo(path);
        return $"{info.Length}:{info.LastWriteTimeUtc.Ticks}";
    }

    private static string HashFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
