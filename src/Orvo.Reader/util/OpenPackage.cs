using System.IO.Compression;
using Orvo.Core.Util;
using Orvo.Engine.Graphics;

namespace Orvo.Narrix.Util;

/// <summary>
/// The chapter package a reading has open and what was loaded from it: the archive and its stream,
/// the entry list, the caches and bundles. Each reading has its own; the reading's end releases it.
/// </summary>
public sealed class OpenPackage : IDisposable
{
    internal LruCache<string, Texture2D>? texture2DCache;
    internal LruCache<string, Sprite>? spriteCache;
    internal LruCache<string, string>? jsonCache;
    internal List<string>? resPathList;
    internal PackageArchive? zipArchiveCache;
    internal Stream? memoryStreamCache;
    internal string zipMd5Text = "";
    internal (byte[] Head, byte[] Plain)? zipMd5Source;
    internal string zipPassword = "";
    internal bool useCache = true;
    internal string chapterRoot = "";
    internal Dictionary<string, string>? imageIndex;
    internal readonly Dictionary<string, object> loadedBundles = new(StringComparer.Ordinal);
    internal PrefetchedPicture? prefetched;
    internal DecryptedPackage? decryptedAhead;

    /// <summary>Closes the archive and its stream (a reading that ended without clearing its files).</summary>
    public void Dispose()
    {
        try { zipArchiveCache?.Dispose(); }
        catch (Exception ex) { Orvo.Engine.Log.Warning("Closing the chapter package failed: " + ex.Message); }
        try { memoryStreamCache?.Dispose(); }
        catch (Exception ex) { Orvo.Engine.Log.Warning("Closing the chapter package stream failed: " + ex.Message); }
        zipArchiveCache = null;
        memoryStreamCache = null;
        prefetched = null;
        decryptedAhead = null;
    }
}
