namespace Orvo.Host.State;

/// <summary>What the library page says of a book: which chapter was read last, and which were read to their end.</summary>
public sealed partial class HostDatabase
{
    /// <summary>The chapter of this book whose position was saved last; null before anything of it was read.</summary>
    public string? LastReadIn(string bookId)
    {
        lock (gate) return Scalar(db, "SELECT chapter_id FROM positions WHERE book_id = $b ORDER BY at DESC LIMIT 1", ("$b", bookId));
    }

    /// <summary>Marks a chapter as read to its end (its last node was opened); it stays so.</summary>
    public void MarkFinished(string bookId, string chapterId)
    {
        lock (gate) Exec(db, "INSERT OR IGNORE INTO finished(book_id, chapter_id, at) VALUES ($b, $c, $t)", null,
            ("$b", bookId), ("$c", chapterId), ("$t", Now()));
    }

    public bool IsFinished(string bookId, string chapterId)
    {
        lock (gate) return Scalar(db, "SELECT 1 FROM finished WHERE book_id = $b AND chapter_id = $c", ("$b", bookId), ("$c", chapterId)) is not null;
    }
}
