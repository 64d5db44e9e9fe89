using Orvo.Host.State;

namespace Orvo.Host.Library;

/// <summary>Where "Continue" takes a reader in a book, and whether there is anything to continue.</summary>
public static class ContinuePoint
{
    /// <summary>True once the book's last chapter was read to its end.</summary>
    public static bool IsFinished(BookManifest book, HostDatabase db) =>
        book.Chapters.Count > 0 && db.IsFinished(book.BookId, book.Chapters[^1].ChapterId);

    /// <summary>True once any chapter of the book was opened.</summary>
    public static bool IsStarted(BookManifest book, HostDatabase db) => db.LastReadIn(book.BookId) is not null;

    /// <summary>
    /// The chapter read last in this book, or the next one when that was read to its end; the first
    /// chapter of a book not started yet.
    /// </summary>
    public static ChapterEntry Chapter(BookManifest book, HostDatabase db)
    {
        if (db.LastReadIn(book.BookId) is not { } id || book.Chapter(id) is not { } last) return book.Chapters[0];
        return db.IsFinished(book.BookId, last.ChapterId) && book.NextAfter(last.ChapterId) is { } next ? next : last;
    }
}
