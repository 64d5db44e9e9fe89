using Orvo.Engine;
using Orvo.Engine.Graphics;

namespace Orvo.Narrix.Util;

// The first node's scene is decoded on a worker from the moment the node is decided, beside the
// rest of its opening (the music's start, the other stage parts); the loop takes the pixels when
// the scene loader asks for that picture at that size, waiting for the worker if it is still at it,
// or decoding it itself if the worker has not begun. Nothing is decoded twice, nothing logged twice.
public static partial class FileUtil
{
    /// <summary>
    /// Begins decoding the picture at <paramref name="path"/> for <paramref name="fit"/> on a worker,
    /// for the next load of it at that size; a newer call replaces it. Does nothing when the
    /// picture is cached or cannot be read (the load then finds and reports that as it always did).
    /// </summary>
    public static void PrefetchPicture(string path, PictureFit fit)
    {
        Package.prefetched = null;
        if (string.IsNullOrEmpty(path) || TryCachedTexture(path, fit, out _)) return;
        byte[]? bytes = null;
        // The package is read on the loop only: its archive is not safe to share between threads.
        if (zipArchiveCache is not null)
        {
            bytes = ReadEntryQuietly(EntryName(path));
            if (bytes is null) return;
        }
        else if (!File.Exists(path)) return;
        var picture = new PrefetchedPicture(path, fit, bytes);
        Package.prefetched = picture;
        ThreadPool.UnsafeQueueUserWorkItem(static p => p.Decode(), picture, preferLocal: false);
    }

    /// <summary>The path of the picture decoded ahead and not yet taken; null when none.</summary>
    internal static string? PrefetchedPath => Package.prefetched?.Path;

    /// <summary>Drops a picture decoded ahead and not taken (the reading ended or went elsewhere).</summary>
    internal static void DropPrefetched() => Package.prefetched = null;

    // The picture decoded ahead for exactly this load, taken out of its slot; false when there is
    // none (or it could not be read there), and the load goes its usual way. A load of another
    // picture at a shown size means the scene moved on: the one decoded ahead is dropped.
    private static bool TakePrefetched(string path, PictureFit fit, out Texture2D? texture)
    {
        texture = null;
        var picture = Package.prefetched;
        if (picture is null) return false;
        if (picture.Path != path || picture.Fit != fit)
        {
            if (!fit.KeepsStoredSize) Package.prefetched = null;
            return false;
        }
        Package.prefetched = null;
        var (decoded, failure, read) = picture.Take();
        if (!read) return false;
        if (failure is not null) Log.Warning(failure);
        if (decoded is null && picture.FromPackage)
            LogLoaderFailure("LoadTextureFromZip", EntryName(path), "the entry is not an image that can be decoded", "");
        texture = decoded;
        if (texture is not null && UseCache) CacheTexture(path, texture);
        return true;
    }

    private static byte[]? ReadEntryQuietly(string entryName)
    {
        var entry = zipArchiveCache?.Entry(entryName);
        if (entry is null) return null;
        try { return PackageArchive.ReadAll(entry); }
        catch (Exception) { return null; }
    }
}

/// <summary>One picture decoded off the loop: by a worker, or by the loop if it asks first.</summary>
internal sealed class PrefetchedPicture
{
    private readonly Lazy<(Texture2D? Texture, string? Failure, bool Read)> result;

    public PrefetchedPicture(string path, PictureFit fit, byte[]? bytes)
    {
        Path = path;
        Fit = fit;
        FromPackage = bytes is not null;
        result = new(() => Run(path, fit, bytes), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Path { get; }
    public PictureFit Fit { get; }

    /// <summary>Whether the bytes came from the chapter's package (read by the loop) rather than a file.</summary>
    public bool FromPackage { get; }

    public void Decode() => _ = result.Value;

    /// <summary>The decoded picture or its failure line; Read is false when the file could not be read here.</summary>
    public (Texture2D? Texture, string? Failure, bool Read) Take() => result.Value;

    private static (Texture2D?, string?, bool) Run(string path, PictureFit fit, byte[]? bytes)
    {
        try
        {
            bytes ??= File.ReadAllBytes(path);
            var texture = ImageCodec.Decode(bytes, path, fit, out var failure);
            return (texture, failure, true);
        }
        catch (Exception) { return (null, null, false); }
    }
}
