using System.IO.Compression;
using Orvo.Core.Session;
using Orvo.Core.Util;
using Orvo.Engine;
using Orvo.Engine.Graphics;

namespace Orvo.Narrix.Util;

/// <summary>
/// The chapter package opener and the file loader behind every other subsystem. Chapter files are
/// addressed as chapter folder + "/" + entry name, as if the package were unpacked; while a package
/// is open they are served from it in memory, otherwise from disk. Main thread only.
/// </summary>
public static partial class FileUtil
{
    public const int texture2DCacheMaxCount = 8;
    public const int spriteCacheMaxCount = 5;
    public const int jsonCacheMaxCount = 5;

    // The package of this thread's reading; every reading has its own.
    private static OpenPackage Package => ReadingSession.Current.State<OpenPackage>();

    internal static LruCache<string, Texture2D>? texture2DCache { get => Package.texture2DCache; set => Package.texture2DCache = value; }
    internal static LruCache<string, Sprite>? spriteCache { get => Package.spriteCache; set => Package.spriteCache = value; }
    internal static LruCache<string, string>? jsonCache { get => Package.jsonCache; set => Package.jsonCache = value; }
    internal static List<string>? resPathList { get => Package.resPathList; set => Package.resPathList = value; }
    internal static PackageArchive? zipArchiveCache { get => Package.zipArchiveCache; set => Package.zipArchiveCache = value; }

    // The in-memory plain zip of an encrypted package, or the open file of a plain one.
    internal static Stream? memoryStreamCache { get => Package.memoryStreamCache; set => Package.memoryStreamCache = value; }

    // An encrypted package's digest is computed on first use from the bytes held anyway: hashing
    // 50 MB costs more than the rest of the opening, and only failure reports need it.
    private static string zipMd5Text { get => Package.zipMd5Text; set => Package.zipMd5Text = value; }
    private static (byte[] Head, byte[] Plain)? zipMd5Source { get => Package.zipMd5Source; set => Package.zipMd5Source = value; }

    internal static string zipMd5
    {
        get
        {
            if (zipMd5Source is { } src)
            {
                zipMd5Text = PackageFile.Md5(src.Head, src.Plain);
                zipMd5Source = null;
            }
            return zipMd5Text;
        }
        set
        {
            zipMd5Text = value;
            zipMd5Source = null;
        }
    }

    // A secret: kept for the unpack-to-disk variant, never logged.
    internal static string zipPassword { get => Package.zipPassword; set => Package.zipPassword = value; }

    /// <summary>Enables the caches and the lookup of image names in the package's entry list.</summary>
    public static bool UseCache { get => Package.useCache; set => Package.useCache = value; }

    /// <summary>The chapter folder whose "/"-prefix is cut from paths to find entries; set when a package opens.</summary>
    public static string ChapterRoot { get => Package.chapterRoot; set => Package.chapterRoot = value; }

    /// <summary>The run's data folder (book icons live below it).</summary>
    public static string PersistentDataPath
    {
        get => ReadingSession.Current.DataFolder;
        set => ReadingSession.Current.Setup.DataFolder = value;
    }

    public static bool IsPackageOpen => zipArchiveCache is not null;

    /// <summary>Lower-case hexadecimal MD5 of the encrypted package as read; "" for a plain zip or none.</summary>
    public static string ZipMd5 => zipMd5;

    /// <summary>Chapter folder + "/" + entry name of every usable entry, in archive order; empty when none is open.</summary>
    public static IReadOnlyList<string> ResPathList => (IReadOnlyList<string>?)resPathList ?? [];

    /// <summary>Closes the package and drops every cache and loaded bundle (end of a reading).</summary>
    public static void Clear()
    {
        // The collections below free what a reading held; a clear with nothing held (the first of a
        // process, or right after another) has nothing for them to free, and a full collection there
        // only costs the start its milliseconds.
        var held = texture2DCache is not null || spriteCache is not null || jsonCache is not null || IsPackageOpen
            || loadedBundles.Count > 0 || Package.prefetched is not null || Package.decryptedAhead is not null;
        Package.decryptedAhead = null;
        LeavePictures();
        texture2DCache?.Clear();
        texture2DCache = null;
        spriteCache?.Clear();
        spriteCache = null;
        jsonCache?.Clear();
        jsonCache = null;
        ClosePackage();
        UnloadBundles();
        if (!held) return;
        // Its pictures are garbage on the large-object heap, which the collector would leave for long;
        // a background collection frees them without holding up the loop (a restart in the window
        // waited 7-16 ms for two blocking ones and the finalizers between them).
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>Releases the archive, its stream, its entry list and digest, without touching the caches.</summary>
    internal static void ClosePackage()
    {
        ReleaseArchive();
        zipMd5 = "";
    }

    private static void ReleaseArchive()
    {
        DropPrefetched();
        try { zipArchiveCache?.Dispose(); }
        catch (Exception ex) { Log.Warning("Closing the chapter package failed: " + ex.Message); }
        try { memoryStreamCache?.Dispose(); }
        catch (Exception ex) { Log.Warning("Closing the chapter package stream failed: " + ex.Message); }
        zipArchiveCache = null;
        memoryStreamCache = null;
        resPathList = null;
        imageIndex = null;
        zipPassword = "";
        ChapterRoot = "";
    }

    /// <summary>The entry name of a chapter path: the chapter folder and its "/" cut from the front.</summary>
    internal static string EntryName(string path)
    {
        var root = ChapterRoot;
        if (root.Length > 0 && path.Length > root.Length && path[root.Length] == '/' && path.StartsWith(root, StringComparison.Ordinal))
            return path[(root.Length + 1)..];
        return path;
    }

    /// <summary>
    /// The bytes of an entry; null without a message when there is no package or no such entry, and
    /// null with an error line naming <paramref name="loader"/> when it cannot be read.
    /// </summary>
    internal static byte[]? ReadEntryBytes(string entryName, string loader)
    {
        var archive = zipArchiveCache;
        if (archive is null || string.IsNullOrEmpty(entryName)) return null;
        try
        {
            var entry = archive.Entry(entryName);
            if (entry is null) return null;
            return PackageArchive.ReadAll(entry);
        }
        catch (Exception ex)
        {
            LogLoaderFailure(loader, entryName, ex.Message, ex.StackTrace);
            return null;
        }
    }

    internal static void LogLoaderFailure(string loader, string entryName, string message, string? stackTrace) =>
        Log.Error(loader + " fail, entryName: " + entryName + ", zipMd5: " + zipMd5 + ", Message: " + message + ", StackTrace: " + stackTrace);
}
