using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.Core.Session;
using Orvo.Narrix.Util;

namespace Orvo.Narrix;

/// <summary>
/// The way the reader has come through the chapter so far: every node opened and every option
/// chosen, in order, kept in the chapter's local records so that a resumed reading knows it too.
/// It is written in small pieces (one count and the last chunk of ids per node), so a long chapter
/// costs the same per node as a short one. Deleting the count (as the chapter's records are
/// deleted when it starts from its beginning) empties it; stale chunks are then overwritten.
/// </summary>
public static class ReadPath
{
    public const string Suffix = "ReadPath";
    public const int ChunkSize = 64;

    private sealed class Cache
    {
        public string? Prefix;
        public List<string> Ids = new();
    }

    private static Cache Held => ReadingSession.Current.Setup.Get<Cache>();

    public static string CountKey(string? bookId, string? chapterId) => LocalRecords.Keys.Chapter(bookId, chapterId) + Suffix;

    private static string ChunkKey(string prefix, int chunk) => prefix + "." + chunk;

    /// <summary>The path of the chapter being read.</summary>
    public static IReadOnlyList<string> Current => Load(NarrixManager.BookId, NarrixManager.ChapterId);

    public static IReadOnlyList<string> Load(string? bookId, string? chapterId)
    {
        var prefix = CountKey(bookId, chapterId);
        var cache = Held;
        lock (cache)
        {
            // The records may have been cleared behind the cache's back (a chapter started again).
            if (cache.Prefix == prefix && LocalRecords.GetInt(prefix, 0) == cache.Ids.Count) return cache.Ids.ToArray();
            cache.Prefix = prefix;
            cache.Ids = Read(prefix);
            return cache.Ids.ToArray();
        }
    }

    public static void Append(string? bookId, string? chapterId, string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        Load(bookId, chapterId);
        var cache = Held;
        lock (cache)
        {
            var prefix = cache.Prefix!;
            cache.Ids.Add(id);
            var n = cache.Ids.Count;
            var chunk = (n - 1) / ChunkSize;
            var piece = cache.Ids.GetRange(chunk * ChunkSize, n - chunk * ChunkSize);
            LocalRecords.SetString(ChunkKey(prefix, chunk), JsonSerializer.Serialize(piece, ReadPathJson.Default.ListString));
            LocalRecords.SetInt(prefix, n);
        }
    }

    /// <summary>Keeps only the first <paramref name="count"/> ids of the path.</summary>
    public static void Truncate(string? bookId, string? chapterId, int count)
    {
        Load(bookId, chapterId);
        var cache = Held;
        lock (cache)
        {
            if (count < 0 || count >= cache.Ids.Count) return;
            var prefix = cache.Prefix!;
            cache.Ids.RemoveRange(count, cache.Ids.Count - count);
            if (count > 0)
            {
                var chunk = (count - 1) / ChunkSize;
                LocalRecords.SetString(ChunkKey(prefix, chunk), JsonSerializer.Serialize(cache.Ids.GetRange(chunk * ChunkSize, count - chunk * ChunkSize), ReadPathJson.Default.ListString));
            }
            LocalRecords.SetInt(prefix, count);
        }
    }

    /// <summary>Reads the stored path; a damaged chunk ends it there (what came before is kept).</summary>
    private static List<string> Read(string prefix)
    {
        var ids = new List<string>();
        var count = LocalRecords.GetInt(prefix, 0);
        for (var chunk = 0; ids.Count < count; chunk++)
        {
            string[]? piece;
            try { piece = JsonSerializer.Deserialize(LocalRecords.GetString(ChunkKey(prefix, chunk), ""), ReadPathJson.Default.StringArray); }
            catch (JsonException) { piece = null; }
            if (piece is null || piece.Length == 0) break;
            foreach (var id in piece)
            {
                if (ids.Count == count) break;
                ids.Add(id ?? "");
            }
            if (piece.Length < ChunkSize) break;
        }
        // A count beyond what could be read is mended, so the next id lands after the last one kept.
        if (ids.Count < count) LocalRecords.SetInt(prefix, ids.Count);
        return ids;
    }
}

/// <summary>The path's chunks as JSON lists of ids, by code generated at build time.</summary>
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class ReadPathJson : JsonSerializerContext;
