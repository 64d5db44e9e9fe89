/*
 * Draws the library page and reports which chapter the reader picked, without opening anything
 * itself. The constructor builds the fixed header and the scroll view once; Refresh then throws
 * away the scrolled cards and builds them anew from the library and the database, problems first
 * and books after. Nothing on the page follows later changes, so it is as fresh as its last
 * Refresh, which Show(true) runs too. Taps leave through ChapterChosen and ReadAgain, which
 * HostScreens turns into opening the reader.
 */
using System.Globalization;
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Host.Library;
using Orvo.Host.State;

namespace Orvo.Host.Screens;

/// <summary>
/// The library page: the wallet, the library's problems as plain messages, and each book with a
/// "Continue" for its last chapter read ("Start" before any) and its chapters with their progress. A chapter whose
/// package is missing is shown but cannot be opened.
/// </summary>
public sealed class LibraryScreen
{
    private readonly BookLibrary library;
    private readonly HostDatabase db;
    /// <summary>
    /// Copied once in the constructor and shown again on every Refresh, so a notice stays for the
    /// life of the page.
    /// </summary>
    private readonly List<string> notices;
    /// <summary>
    /// Emptied by Refresh and filled by AddProblem, so it matches the problem cards now on the
    /// page.
    /// </summary>
    private readonly List<string> messages = new();
    /// <summary>
    /// Shows the coins only; the diamonds have their own label.
    /// </summary>
    private readonly TextLabel wallet;
    private readonly TextLabel diamondsLabel;
    private readonly Element content;

    public LibraryScreen(Element parent, BookLibrary library, HostDatabase db, IEnumerable<string>? notices = null)
    {
        this.library = library;
        this.db = db;
        this.notices = notices?.ToList() ?? new List<string>();
        Root = ScreenKit.Fill(parent, "Library");
        ScreenKit.Paint(Root, ScreenKit.Paper, raycast: true);

        var header = ScreenKit.Place(Root, "Header", new Vector2(0.5f, 1), new Vector2(1122, 240), new Vector2(0, -90));
        ScreenKit.Text(header, "Title", "Library", 96, ScreenKit.Ink, TextAnchor.MiddleLeft, bold: true);
        var walletBox = ScreenKit.Place(header, "Wallet", new Vector2(1, 0.5f), new Vector2(520, 100));
        ScreenKit.Icon(ScreenKit.Place(walletBox, "DiamondIcon", new Vector2(0, 0.5f), new Vector2(64, 64)), "icon:diamond?size=64");
        diamondsLabel = ScreenKit.Label(ScreenKit.Place(walletBox, "Diamonds", new Vector2(0, 0.5f), new Vector2(170, 80), new Vector2(80, 0)), "", 48, ScreenKit.Ink, TextAnchor.MiddleLeft, bold: true, wrap: false);
        ScreenKit.Icon(ScreenKit.Place(walletBox, "CoinIcon", new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(270, 0)), "icon:coin?size=64");
        wallet = ScreenKit.Label(ScreenKit.Place(walletBox, "Coins", new Vector2(0, 0.5f), new Vector2(170, 80), new Vector2(350, 0)), "", 48, ScreenKit.Ink, TextAnchor.MiddleLeft, bold: true, wrap: false);

        var list = ScreenKit.Fill(Root, "Books");
        // Keeps the list below the header, whose offset of 90 and height of 240 come to 330, which
        // leaves a gap of 30.
        list.Transform.OffsetMax = new Vector2(0, -360);
        Scroll = ScreenKit.ScrollView(list, out content);
        // Has to come last: it writes to both wallet labels and fills content, which are set
        // above.
        Refresh();
    }

    public Element Root { get; }
    public ScrollRect Scroll { get; }

    /// <summary>The problem messages on the page now, as shown.</summary>
    public IReadOnlyList<string> Messages => messages;

    /// <summary>A chapter row or "Continue" was tapped: book id and chapter id.</summary>
    public event Action<string, string>? ChapterChosen;

    /// <summary>"Read again" of a finished book was tapped: book id and its first chapter, to open from its start.</summary>
    public event Action<string, string>? ReadAgain;

    public void Show(bool visible)
    {
        // Progress and wallet may have changed while the page was hidden, so it is rebuilt before
        // it is shown. Hiding skips the work.
        if (visible) Refresh();
        Root.SetActive(visible);
    }

    /// <summary>Rebuilds the page from the library and the database as they are now.</summary>
    public void Refresh()
    {
        // Destroying a child changes Children, so the loop runs over a copy. The old cards must be
        // gone at once, because the new ones go into the same element below.
        foreach (var child in content.Children.ToArray()) Element.DestroyImmediate(child);
        messages.Clear();
        var (diamonds, coins) = db.Wallet();
        diamondsLabel.Text = diamonds.ToString(CultureInfo.InvariantCulture);
        wallet.Text = coins.ToString(CultureInfo.InvariantCulture);

        foreach (var n in notices) AddProblem("Saved progress", n);
        // GetFileName gives "" for a path that ends in a separator, so that is trimmed first:
        // "books/tale/" shows as "tale".
        foreach (var p in library.Problems) AddProblem(Path.GetFileName(p.Folder.TrimEnd('/', '\\')), p.Message);
        // A problem card already explains why no book is listed, so this one appears only when
        // there are neither books nor problems. Notices do not hold it back.
        if (library.Books.Count == 0 && library.Problems.Count == 0)
            AddProblem("Library", $"There are no books in {library.Root} yet.");
        foreach (var book in library.Books) AddBook(book);
    }

    private void AddProblem(string where, string message)
    {
        // The joined text is for Messages; the card shows the two parts on separate labels, with
        // "! " before the first.
        var text = $"{where}: {message}";
        messages.Add(text);
        var card = ScreenKit.Item(content, "Problem");
        ScreenKit.Card(card, ScreenKit.Warning, 28);
        ScreenKit.Stack(card, 8, new RectOffset(110, 70, 60, 76), fitHeight: false);
        var stripe = ScreenKit.Place(card, "Stripe", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(62, 8));
        // Anchored to the card's bottom and top, the stripe grows with the message: the size of
        // -110 makes it 110 shorter than the card. IgnoreLayout keeps the stack from placing it as
        // one more row.
        stripe.Transform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        stripe.Transform.SizeDelta = new Vector2(14, -110);
        stripe.AddComponent<LayoutElement>().IgnoreLayout = true;
        ScreenKit.Paint(stripe, ScreenKit.Amber);
        ScreenKit.Label(ScreenKit.Item(card, "Where"), "! " + where, 40, Color.Hex("#8A5A00"), bold: true);
        ScreenKit.Label(ScreenKit.Item(card, "Message"), message, 40, ScreenKit.Ink);
    }

    private void AddBook(BookManifest book)
    {
        var card = ScreenKit.Item(content, "Book " + book.BookId);
        ScreenKit.Card(card);
        ScreenKit.Stack(card, 18, new RectOffset(96, 96, 84, 110), fitHeight: false);
        // A manifest without "book_name" has "" here, so the id, which Parse requires, stands in.
        var title = book.BookName.Length > 0 ? book.BookName : book.BookId;
        var head = ScreenKit.Item(card, "Head", preferredHeight: 180);
        var cover = ScreenKit.Place(head, "Cover", new Vector2(0, 0.5f), new Vector2(160, 160));
        ScreenKit.Paint(cover, Color.White, "shape:roundrect?w=80&h=80&r=28&fill=#55D6FF&fill2=#9B6BF2");
        ScreenKit.Text(cover, "Initial", Initial(title), 84, Color.White, TextAnchor.MiddleCenter, bold: true);
        var name = ScreenKit.Text(head, "Name", title, 62, ScreenKit.Ink, TextAnchor.UpperLeft, bold: true);
        name.Transform.OffsetMin = new Vector2(200, 0);
        name.Transform.OffsetMax = new Vector2(0, -22);
        name.Overflow = TextOverflow.Ellipsis;
        // Decides the count line, the chapter offered, the button's verb and the event it raises,
        // so these agree within one card.
        var finished = ContinuePoint.IsFinished(book, db);
        var chapters = book.Chapters.Count == 1 ? "1 chapter" : $"{book.Chapters.Count} chapters";
        var count = ScreenKit.Text(head, "Count", finished ? chapters + " · Finished" : chapters, 38, ScreenKit.InkSoft, TextAnchor.LowerLeft);
        count.Transform.OffsetMin = new Vector2(200, 26);

        // A finished book starts over from its first chapter.
        var resume = finished ? book.Chapters[0] : ContinueChapter(book);
        // Looks only at the chapter this button would open. If that package is missing the button
        // is disabled, though other chapters can still be opened from their rows.
        var readable = File.Exists(book.PackagePath(resume));
        var cont = ScreenKit.Item(card, "Continue", preferredHeight: 132);
        cont.Transform.SizeDelta = new Vector2(0, 132);
        // Finished is tested first, since a finished book would otherwise read "Continue" for
        // having been started.
        var verb = finished ? "Read again" : ContinuePoint.IsStarted(book, db) ? "Continue" : "Start";
        // The two events carry the same ids, but HostScreens opens ReadAgain from the chapter's
        // start and ChapterChosen without that request.
        Action open = finished ? () => ReadAgain?.Invoke(book.BookId, resume.ChapterId) : () => ChapterChosen?.Invoke(book.BookId, resume.ChapterId);
        var button = ScreenKit.PillButton(cont, $"{verb} · {(resume.ChapterName.Length > 0 ? resume.ChapterName : resume.ChapterId)}", ScreenKit.Accent, onClick: open);
        button.Interactable = readable;

        foreach (var chapter in book.Chapters) AddChapter(card, book, chapter);
    }

    private void AddChapter(Element card, BookManifest book, ChapterEntry chapter)
    {
        var row = ScreenKit.Item(card, "Chapter " + chapter.ChapterId, preferredHeight: 170);
        // An invisible surface over the whole row, so a tap counts beside the texts as well as on
        // them.
        var hit = ScreenKit.Paint(row, Color.Clear, raycast: true);
        // Checked when the row is built; a package added or removed later shows only after the
        // next Refresh.
        var missing = !File.Exists(book.PackagePath(chapter));
        var line = ScreenKit.Place(row, "Rule", new Vector2(0.5f, 1), new Vector2(0, 5));
        line.Transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        ScreenKit.Paint(line, ScreenKit.Ink.WithAlpha(0.07f));

        var name = string.IsNullOrEmpty(chapter.ChapterName) ? chapter.ChapterId : chapter.ChapterName;
        // The name on the upper line, the progress on its own line below: neither wraps.
        var title = ScreenKit.Text(row, "Name", $"{chapter.ChapterIndex}. {name}", 48, missing ? ScreenKit.InkSoft : ScreenKit.Ink, TextAnchor.LowerLeft);
        // The row is 170 high. The name keeps the 88 above this offset, and the progress, pushed
        // down by 96, keeps the lower 74, with 8 between them. Change the three numbers together.
        title.Transform.OffsetMin = new Vector2(0, 82);
        title.Overflow = TextOverflow.Ellipsis;
        title.Wrap = false;
        var progress = ScreenKit.Text(row, "Progress", missing ? "Package missing" : Progress(book, chapter), 36,
            missing ? Color.Hex("#C0392B") : ScreenKit.InkSoft, TextAnchor.UpperLeft);
        progress.Transform.OffsetMax = new Vector2(0, -96);
        progress.Overflow = TextOverflow.Ellipsis;
        progress.Wrap = false;

        var button = row.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.Colors = new ColorBlock(Color.White, new Color(0.9f, 0.9f, 0.9f, 1f), Color.White);
        button.Interactable = !missing;
        // The event is read at the tap, not now: the constructor builds the first rows before
        // HostScreens has subscribed, and those rows must still reach it.
        button.OnClick.AddListener(() => ChapterChosen?.Invoke(book.BookId, chapter.ChapterId));
    }

    /// <summary>
    /// The letter on the cover: "The Red Door" gives "R". Articles are skipped only in this exact
    /// case, and a title made of nothing else, such as "A", falls back to itself. A title of spaces
    /// gives "?".
    /// </summary>
    private static string Initial(string title)
    {
        var words = title.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w is not ("The" or "A" or "An")).ToArray();
        var first = (words.Length > 0 ? words[0] : title).Trim();
        // A character stored as a surrogate pair, such as an emoji, needs both of its units;
        // cutting after one would leave half a character.
        return first.Length == 0 ? "?" : char.IsSurrogate(first[0]) && first.Length > 1 ? first[..2] : first[..1].ToUpperInvariant();
    }

    private string Progress(BookManifest book, ChapterEntry chapter)
    {
        // The last chapter read in the whole library, not in this book, so the book id is compared
        // as well as the chapter id.
        var last = db.LastRead();
        var isLast = last is { } l && l.BookId == book.BookId && l.ChapterId == chapter.ChapterId;
        var position = db.Position(book.BookId, chapter.ChapterId);
        // The count saved on opening the last node leaves that node out: a chapter read to its end says so instead.
        var text = db.IsFinished(book.BookId, chapter.ChapterId) ? "Finished" : position switch
        {
            null => "Not started",
            { FinishCount: <= 0 } => "Started",
            { FinishCount: 1 } => "1 node read",
            var p => $"{p.Value.FinishCount} nodes read",
        };
        // The first letter is lowered because it now stands mid-line: "Finished" becomes "Last
        // read · finished", while "3 nodes read" keeps its digit. None of the texts above is
        // empty, so text[0] exists.
        return isLast ? "Last read · " + char.ToLowerInvariant(text[0]) + text[1..] : text;
    }

    /// <summary>The chapter "Continue" (or "Start") opens (<see cref="ContinuePoint"/>).</summary>
    public ChapterEntry ContinueChapter(BookManifest book) => ContinuePoint.Chapter(book, db);
}
