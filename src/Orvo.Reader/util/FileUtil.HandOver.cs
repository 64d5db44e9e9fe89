using Orvo.Core.Session;
using Orvo.Engine.Graphics;

namespace Orvo.Narrix.Util;

// A reading that ends leaves the package's pictures it still holds decoded; the next reading that
// opens the same package (a restart, the chapter opened again) finds in its cache those whose
// entries are unchanged, so its first node's scene and figures are not decoded a second time.
public static partial class FileUtil
{
    // The host's; the reader's own hosts share the process's (ReaderSetup), a test's setup has its own.
    private static PictureHandOver HandOver => ReadingSession.Current.Setup.Get<PictureHandOver>();

    // At the reading's end, before its caches and package go.
    private static void LeavePictures()
    {
        var cache = texture2DCache;
        var archive = zipArchiveCache;
        var root = ChapterRoot;
        if (cache is null || archive is null || root.Length == 0 || !UseCache || cache.Count == 0) return;
        var left = new List<PictureHandOver.Left>(cache.Count);
        foreach (var path in cache.Keys.ToArray())
        {
            if (!path.StartsWith(root, StringComparison.Ordinal) || archive.Entry(EntryName(path)) is not { } entry) continue;
            if (cache.TryGet(path, out var texture) && texture is not null)
                left.Add(new PictureHandOver.Left(path, entry.Length, entry.Crc32, texture));
        }
        HandOver.Leave(root, left);
    }

    // At a package's opening: what the last reading of it left, where the entry is the same file.
    private static void TakeLeftPictures()
    {
        var left = HandOver.Take(ChapterRoot, out var dropped);
        // Another package's pictures go now, as the reading's end would have let them go.
        if (dropped) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        if (left.Length == 0 || !UseCache || zipArchiveCache is not { } archive) return;
        // The least recently used first, so the cache keeps the order it had.
        for (var i = left.Length - 1; i >= 0; i--)
        {
            var (path, length, checksum, texture) = left[i];
            if (archive.Entry(EntryName(path)) is { } entry && entry.Length == length && entry.Crc32 == checksum)
                CacheTexture(path, texture);
        }
    }
}
