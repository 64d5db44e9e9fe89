namespace Orvo.Host.Library;

/// <summary>A problem with one book folder, shown on the library page.</summary>
public sealed record LibraryProblem(string Folder, string Message);

/// <summary>
/// The books of a library folder: each subfolder with a "book.json". A broken book is listed as a
/// problem and the others stay readable.
/// </summary>
public sealed class BookLibrary
{
    private readonly List<BookManifest> books = new();
    private readonly List<LibraryProblem> problems = new();

    public BookLibrary(string root) => Root = root;

    public string Root { get; }
    public IReadOnlyList<BookManifest> Books => books;
    public IReadOnlyList<LibraryProblem> Problems => problems;

    public static BookLibrary Load(string root)
    {
        var lib = new BookLibrary(root);
        lib.Reload();
        return lib;
    }

    /// <summary>Reads the folder again (a package replaced there is the new chapter at the next launch).</summary>
    public void Reload()
    {
        books.Clear();
        problems.Clear();
        if (!Directory.Exists(Root)) { problems.Add(new LibraryProblem(Root, "The library folder does not exist.")); return; }
        var found = new List<BookManifest>();
        foreach (var dir in Directory.GetDirectories(Root).OrderBy(d => d, StringComparer.Ordinal))
        {
            var manifestPath = Path.Combine(dir, "book.json");
            if (!File.Exists(manifestPath)) continue;
            var book = BookManifest.Load(manifestPath, dir, out var error);
            if (book is null) { problems.Add(new LibraryProblem(dir, error)); continue; }
            found.Add(book);
        }
        // One id in two folders: which one is meant cannot be told, so neither takes the id.
        var shared = found.GroupBy(b => b.BookId, StringComparer.Ordinal).Where(g => g.Count() > 1).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        foreach (var book in found)
        {
            if (shared.TryGetValue(book.BookId, out var same))
            {
                var others = string.Join(", ", same.Where(b => b != book).Select(b => Path.GetFileName(b.Folder)));
                problems.Add(new LibraryProblem(book.Folder, $"Book id \"{book.BookId}\" is used by another folder too ({others}); neither is listed until one is changed."));
                continue;
            }
            foreach (var c in book.Chapters)
                if (!File.Exists(book.PackagePath(c)))
                    problems.Add(new LibraryProblem(book.Folder, $"Chapter \"{c.ChapterName}\" ({c.ChapterId}): package {c.Package} is missing."));
            books.Add(book);
        }
    }

    public BookManifest? Book(string bookId) => books.FirstOrDefault(b => b.BookId == bookId);
}
