using Orvo.Host.Library;

namespace Orvo.App.Validation;

/// <summary>One chapter, a folder or a package, checked; a package that does not open is one problem.</summary>
internal static class ChapterCheck
{
    public static IReadOnlyList<Problem> Run(string path, string? password, out string name)
    {
        name = path;
        using var source = ChapterSource.Open(path, password, out var why);
        if (source is null) return [new Problem(path, why.StartsWith(path + ": ", StringComparison.Ordinal) ? why[(path.Length + 2)..] : why)];
        return new ChapterValidator(source).Run();
    }
}

/// <summary>
/// A book folder: its book.json as the library reads it, then each chapter it lists — the source
/// folder beside it (the package's name without extension) when there is one, else the package.
/// Findings of a chapter are prefixed with its id.
/// </summary>
internal static class BookValidation
{
    public static bool IsBook(string path) => Directory.Exists(path) && File.Exists(Path.Combine(path, "book.json"));

    public static IReadOnlyList<Problem> Run(string folder)
    {
        var findings = new List<Problem>();
        var book = BookManifest.Load(Path.Combine(folder, "book.json"), folder, out var error);
        if (book is null) { findings.Add(new Problem("book.json", error)); return findings; }
        foreach (var chapter in book.Chapters)
        {
            var source = Path.Combine(folder, Path.GetFileNameWithoutExtension(chapter.Package));
            var package = book.PackagePath(chapter);
            string? path = Directory.Exists(source) ? source : File.Exists(package) ? package : null;
            if (path is null)
            {
                findings.Add(new Problem($"chapter {chapter.ChapterId}", $"neither its source folder {Path.GetFileName(source)}/ nor its package {chapter.Package} is in the book folder"));
                continue;
            }
            if (chapter.Package.EndsWith(".orvo", StringComparison.OrdinalIgnoreCase) && string.IsNullOrEmpty(chapter.UnzipPassword))
                findings.Add(new Problem($"chapter {chapter.ChapterId}", "an .orvo package needs \"unzip_password\" in book.json"));
            if (path == source && File.Exists(package) && NewestFile(source) > File.GetLastWriteTimeUtc(package))
                findings.Add(new Problem($"chapter {chapter.ChapterId}", $"{chapter.Package} is older than its source folder: pack it again before reading", Severity.Warning));
            foreach (var f in ChapterCheck.Run(path, chapter.UnzipPassword, out _))
                findings.Add(f with { Where = $"{chapter.ChapterId}: {f.Where}" });
        }
        return findings;
    }

    private static DateTime NewestFile(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.MinValue).Max();
}
