using Orvo.Host.Library;

namespace Orvo.App.Hosting;

/// <summary>Finds the book and chapter a command names, or says which ones the library has.</summary>
public static class LibraryLookup
{
    /// <summary>Null when the library has the book (and the chapter, when one is named); otherwise the message.</summary>
    public static string? Problem(BookLibrary library, string bookId, string? chapterId)
    {
        var book = library.Book(bookId);
        if (book is null)
        {
            var known = library.Books.Count == 0
                ? "it has no books"
                : "its books are " + string.Join("; ", library.Books.Select(b => $"{b.BookId} ({Chapters(b)})"));
            return $"no book '{bookId}' in the library at {library.Root}: {known}.";
        }
        if (chapterId is not null && book.Chapter(chapterId) is null)
            return $"the book '{bookId}' has no chapter '{chapterId}': its chapters are {Chapters(book)}.";
        return null;
    }

    private static string Chapters(BookManifest book) =>
        book.Chapters.Count == 0 ? "no chapters" : string.Join(", ", book.Chapters.Select(c => c.ChapterId));
}
