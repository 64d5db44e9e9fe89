namespace Orvo.Narrix.Util;

public static partial class FileUtil
{
    // Longest first, so "a.png.webp" is also found as "a" and not only as "a.png".
    private static readonly string[] ListedImageSuffixes = [".jpg.webp", ".png.webp", ".png", ".jpg", ".webp"];
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".webp"];
    private static readonly string[] VideoExtensions = [".mp4", ".mov"];

    // Listed path minus an image suffix → the first listed path with that stem, built on first use.
    private static Dictionary<string, string>? imageIndex { get => Package.imageIndex; set => Package.imageIndex = value; }

    public static bool IsExit(string file) => !string.IsNullOrEmpty(file) && File.Exists(file);

    public static string[]? GetDirectories(string dirPath) =>
        !string.IsNullOrEmpty(dirPath) && Directory.Exists(dirPath) ? Sorted(Directory.GetDirectories(dirPath)) : null;

    public static string[]? GetFiles(string dirPath) =>
        !string.IsNullOrEmpty(dirPath) && Directory.Exists(dirPath) ? Sorted(Directory.GetFiles(dirPath)) : null;

    /// <summary>The first file of the directory whose name without extension is <paramref name="fileName"/>.</summary>
    public static string? GetFilePath(string dirPath, string fileName)
    {
        var files = GetFiles(dirPath);
        if (files is null) return null;
        foreach (var f in files)
            if (Path.GetFileNameWithoutExtension(f) == fileName) return f;
        return null;
    }

    /// <summary>
    /// The listed entry path that is <paramref name="path"/> plus an image extension
    /// (".png", ".jpg", ".jpg.webp", ".png.webp", ".webp", any case); null when none or no package.
    /// </summary>
    public static string? GetRealPath(string path)
    {
        if (resPathList is null || string.IsNullOrEmpty(path)) return null;
        imageIndex ??= BuildImageIndex(resPathList);
        return imageIndex.TryGetValue(path, out var real) ? real : null;
    }

    private static Dictionary<string, string> BuildImageIndex(List<string> list)
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var listed in list)
        {
            foreach (var suffix in ListedImageSuffixes)
            {
                if (listed.Length > suffix.Length && listed.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                    index.TryAdd(listed[..^suffix.Length], listed);
            }
        }
        return index;
    }

    /// <summary>The image file named <paramref name="fileName"/> (without its extensions) in a directory of the package or the disk.</summary>
    public static string? GetImagePath(string dirPath, string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (UseCache && GetRealPath(Combine(dirPath, fileName)) is { } listed) return listed;
        var files = GetImageFiles(dirPath);
        if (files is null) return null;
        foreach (var f in files)
        {
            var stem = Path.GetFileNameWithoutExtension(f);
            if (stem == fileName) return f;
            var dot = stem.IndexOf('.');
            if (dot >= 0 && stem[..dot] == fileName) return f;
        }
        return null;
    }

    /// <summary>One path per name, in order; a name that is found nowhere still gives its ".JPG" path.</summary>
    public static string[]? GetImageFiles(string dirPath, IReadOnlyList<string>? fileNames)
    {
        if (fileNames is null || fileNames.Count == 0) return null;
        var result = new string[fileNames.Count];
        for (var i = 0; i < fileNames.Count; i++)
        {
            var name = fileNames[i];
            if (UseCache && GetImagePath(dirPath, name) is { } found) { result[i] = found; continue; }
            var stem = dirPath + "/" + name;
            result[i] = File.Exists(stem + ".png") ? stem + ".png"
                : File.Exists(stem + ".PNG") ? stem + ".PNG"
                : File.Exists(stem + ".jpg") ? stem + ".jpg"
                : stem + ".JPG";
        }
        return result;
    }

    public static string[]? GetImageFiles(string dirPath) => GetFilesWithExtension(dirPath, ImageExtensions);

    public static string[]? GetVideoFiles(string dirPath) => GetFilesWithExtension(dirPath, VideoExtensions);

    /// <summary>The directory's own files whose name ends with one of the extensions, any case; all files for an empty list.</summary>
    public static string[]? GetFilesWithExtension(string dirPath, IReadOnlyList<string> extensions)
    {
        var files = GetFiles(dirPath);
        if (files is null) return null;
        if (extensions is null || extensions.Count == 0) return files;
        var lowered = extensions.Select(e => e.ToLowerInvariant()).ToArray();
        return files.Where(f =>
        {
            var lower = f.ToLowerInvariant();
            return lowered.Any(e => lower.EndsWith(e, StringComparison.Ordinal));
        }).ToArray();
    }

    // Listing order differs between file systems; a fixed order makes "the first match" mean one file.
    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    private static string Combine(string dir, string name) =>
        string.IsNullOrEmpty(dir) ? name : dir.EndsWith('/') ? dir + name : dir + "/" + name;
}
