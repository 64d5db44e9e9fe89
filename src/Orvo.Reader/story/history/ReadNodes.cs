using System.Text.Json;
using Orvo.Core.Session;

namespace Orvo.Narrix;

/// <summary>
/// The nodes of the chapter the reader has read before: those the host reports in the chapter
/// description ("read_nodes", kept by the host across readings), and those left behind in this
/// reading. A node counts as read once it has closed, so the node on screen is read only when an
/// earlier reading passed it. Skip goes on only through read nodes.
/// </summary>
public static class ReadNodes
{
    private sealed class Held
    {
        public string Chapter = "";
        public readonly HashSet<string> Ids = new(StringComparer.Ordinal);
    }

    private static Held Current => ReadingSession.Current.Setup.Get<Held>();

    private static string Key(string? bookId, string? chapterId) => bookId + "_" + chapterId;

    // Whether the held ids are of this chapter, without joining its ids into a new key each time.
    private static bool IsOf(Held held, string? bookId, string? chapterId)
    {
        var key = held.Chapter.AsSpan();
        var book = (bookId ?? "").AsSpan();
        var chapter = (chapterId ?? "").AsSpan();
        return key.Length == book.Length + 1 + chapter.Length && key.StartsWith(book, StringComparison.Ordinal)
            && key[book.Length] == '_' && key[(book.Length + 1)..].SequenceEqual(chapter);
    }

    /// <summary>Takes the host's list for the chapter being launched; none (an older host) starts empty.</summary>
    public static void Take(string bookId, string chapterId, JsonElement? list)
    {
        var held = Current;
        lock (held)
        {
            held.Chapter = Key(bookId, chapterId);
            held.Ids.Clear();
            if (list is not { ValueKind: JsonValueKind.Array } array) return;
            foreach (var item in array.EnumerateArray())
                if (item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } id) held.Ids.Add(id);
        }
    }

    public static bool IsRead(string? nodeId)
    {
        if (string.IsNullOrEmpty(nodeId)) return false;
        var held = Current;
        lock (held) return IsOf(held, NarrixManager.BookId, NarrixManager.ChapterId) && held.Ids.Contains(nodeId);
    }

    public static void MarkRead(string? nodeId)
    {
        if (string.IsNullOrEmpty(nodeId)) return;
        var held = Current;
        lock (held)
        {
            if (!IsOf(held, NarrixManager.BookId, NarrixManager.ChapterId))
            {
                held.Chapter = Key(NarrixManager.BookId, NarrixManager.ChapterId);
                held.Ids.Clear();
            }
            held.Ids.Add(nodeId);
        }
    }

    public static int Count
    {
        get
        {
            var held = Current;
            lock (held) return held.Ids.Count;
        }
    }
}
