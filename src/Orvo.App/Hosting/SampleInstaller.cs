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
/// until a source changes. The bundled files are only ever read.
/// </summary>
public static class SampleInstaller
{
    public const string SourcesManifest = ".sources.json";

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
        var now = new Dictionary<string, string>(StringComparer.Ordinal);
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
                    var hash = HashFile(shipped);
                    now[chapter.Package] = hash;
                    if (known.GetValueOrDefault(chapter.Package) == hash && File.Exists(package)) { upToDate++; continue; }
                    File.Copy(shipped, package, overwrite: true);
                    packed++;
                }
                else problems.Add($"{name}: chapter {chapter.ChapterId} has neither a source folder nor a package.");
                continue;
            }
            var sourceHash = HashFolder(source, chapter.UnzipPassword);
            now[chapter.Package] = sourceHash;
            if (known.GetValueOrDefault(chapter.Package) == sourceHash && File.Exists(package)) { upToDate++; continue; }
            var bytes = ChapterPackageWriter.Build(source, chapter.UnzipPassword);
            if (!AtomicFile.WriteAllBytes(package, bytes)) { problems.Add($"{name}: {chapter.Package} could not be written."); now.Remove(chapter.Package); continue; }
            packed++;
        }
        if (!now.OrderBy(k => k.Key).SequenceEqual(known.OrderBy(k => k.Key)))
            AtomicFile.WriteAllText(Path.Combine(target, SourcesManifest), JsonSerializer.Serialize(now));
        return (packed, upToDate);
    }

    private static Dictionary<string, string> ReadSources(string path)
    {
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new();
        }
        catch (Exception ex) when (ex is JsonException or IOException)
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

    private static string HashFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
