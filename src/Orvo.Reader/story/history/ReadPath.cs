using System.Buffers;
using System.Text;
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
        public string? Book, Chapter;
        public List<string> Ids = new();
        // The key of the chunk being filled, kept while the path stays in it.
        public int ChunkIndex = -1;
        public string ChunkKey = "";
        public readonly ArrayBufferWriter<byte> Json = new(1024);
        public Utf8JsonWriter? Writer;
        // The text of the chunk being filled, less its closing bracket, and how many ids of the path it ends at.
        public ChunkText? Text;
        public int TextChunk = -1, TextCount;
    }

    private static Cache Held => ReadingSession.Current.Setup.Get<Cache>();

    public static string CountKey(string? bookId, string? chapterId) => LocalRecords.Keys.Chapter(bookId, chapterId) + Suffix;

    private static string ChunkKey(string prefix, int chunk) => prefix + "." + chunk;

    /// <summary>The path of the chapter being read.</summary>
    public static IReadOnlyList<string> Current => Load(NarrixManager.BookId, NarrixManager.ChapterId);

    /// <summary>A copy of the path, which later appends leave as it is.</summary>
    public static IReadOnlyList<string> Load(string? bookId, string? chapterId)
    {
        var cache = Held;
        lock (cache) return Loaded(cache, bookId, chapterId).ToArray();
    }

    // The cached path of the chapter, read again when it is another chapter's or the records were
    // cleared behind the cache's back (a chapter started again). Called under the cache's lock; it
    // copies nothing, so appending a node costs the same however long the path has grown.
    private static List<string> Loaded(Cache cache, string? bookId, string? chapterId)
    {
        if (cache.Prefix is null || cache.Book != bookId || cache.Chapter != chapterId)
        {
            cache.TextChunk = -1;
            cache.Text = null;
            cache.Prefix = CountKey(bookId, chapterId);
            cache.Book = bookId;
            cache.Chapter = chapterId;
            cache.ChunkIndex = -1;
            cache.Ids = Read(cache.Prefix);
        }
        else if (LocalRecords.GetInt(cache.Prefix, 0) != cache.Ids.Count)
        {
            cache.ChunkIndex = -1;
            cache.TextChunk = -1;
            cache.Text = null;
            cache.Ids = Read(cache.Prefix);
        }
        return cache.Ids;
    }

    public static void Append(string? bookId, string? chapterId, string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        var cache = Held;
        lock (cache)
        {
            var ids = Loaded(cache, bookId, chapterId);
            ids.Add(id);
            var n = ids.Count;
            WriteChunk(cache, (n - 1) / ChunkSize, n);
            LocalRecords.SetInt(cache.Prefix!, n);
        }
    }

    // Writes the chunk holding the path's last ids (up to count) as a JSON array of strings, the
    // form it is read back in. A plain id appended to the chunk being filled extends its text; any
    // other change writes the chunk anew (as the serializer would).
    private static void WriteChunk(Cache cache, int chunk, int count)
    {
        if (cache.ChunkIndex != chunk)
        {
            cache.ChunkIndex = chunk;
            cache.ChunkKey = ChunkKey(cache.Prefix!, chunk);
        }
        var text = cache.Text;
        var last = cache.Ids[count - 1];
        if (text is not null && cache.TextChunk == chunk && cache.TextCount == count - 1 && IsPlain(last))
            text.AppendId(last, first: count - 1 == chunk * ChunkSize);
        else
        {
            var json = cache.Json;
            json.ResetWrittenCount();
            var w = cache.Writer ??= new Utf8JsonWriter(json);
            w.Reset(json);
            w.WriteStartArray();
            for (var i = chunk * ChunkSize; i < count; i++) w.WriteStringValue(cache.Ids[i]);
            w.Flush();
            // Another chunk (or the path read again) gets a text of its own: one still held for the
            // store keeps what was set for its key.
            if (text is null || cache.TextChunk != chunk) cache.Text = text = new ChunkText();
            text.Set(Encoding.UTF8.GetString(json.WrittenSpan));
        }
        cache.TextChunk = chunk;
        cache.TextCount = count;
        // The chunk's string is made when the records are written (twice a second at most), not at every node.
        LocalRecords.SetDeferred(cache.ChunkKey, text);
    }

    // Ids the serializer writes as they stand.
    private static bool IsPlain(string id)
    {
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>Keeps only the first <paramref name="count"/> ids of the path.</summary>
    public static void Truncate(string? bookId, string? chapterId, int count)
    {
        var cache = Held;
        lock (cache)
        {
            var ids = Loaded(cache, bookId, chapterId);
            if (count < 0 || count >= ids.Count) return;
            ids.RemoveRange(count, ids.Count - count);
            if (count > 0) WriteChunk(cache, (count - 1) / ChunkSize, count);
            LocalRecords.SetInt(cache.Prefix!, count);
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

/// <summary>
/// The text of one chunk of the path, less its closing bracket, grown in place as ids are appended.
/// The store makes its string when it writes, possibly on another thread (its timer, at exit): that
/// read takes no lock (it would invert the order of the path's lock and the store's) and starts
/// again when a change came in between, so it always sees one whole state.
/// </summary>
internal sealed class ChunkText : Orvo.Engine.Storage.IDeferredText
{
    private char[] buffer = new char[256];
    private int length;
    private int version;   // odd while a change is under way

    public void AppendId(string id, bool first)
    {
        Interlocked.Increment(ref version);
        Ensure(id.Length + 3);
        if (!first) buffer[length++] = ',';
        buffer[length++] = '"';
        id.CopyTo(buffer.AsSpan(length));
        length += id.Length;
        buffer[length++] = '"';
        Interlocked.Increment(ref version);
    }

    /// <summary>The chunk written anew: its JSON array less the closing bracket.</summary>
    public void Set(string open)
    {
        Interlocked.Increment(ref version);
        length = 0;
        Ensure(open.Length);
        open.CopyTo(buffer);
        length = open.Length;
        Interlocked.Increment(ref version);
    }

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        var grown = new char[Math.Max(buffer.Length * 2, length + more)];
        buffer.AsSpan(0, length).CopyTo(grown);
        Volatile.Write(ref buffer, grown);
    }

    public string Text()
    {
        var spin = new SpinWait();
        while (true)
        {
            var before = Volatile.Read(ref version);
            if ((before & 1) == 0)
            {
                var b = Volatile.Read(ref buffer);
                var n = Volatile.Read(ref length);
                if (n <= b.Length)
                {
                    var text = string.Create(n + 1, (b, n), static (span, s) =>
                    {
                        s.b.AsSpan(0, s.n).CopyTo(span);
                        span[s.n] = ']';
                    });
                    Interlocked.MemoryBarrier();
                    if (Volatile.Read(ref version) == before) return text;
                }
            }
            spin.SpinOnce();
        }
    }
}

/// <summary>The path's chunks as JSON lists of ids, by code generated at build time.</summary>
[JsonSerializable(typeof(string[]))]
internal sealed partial class ReadPathJson : JsonSerializerContext;
