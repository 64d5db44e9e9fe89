using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.State;

namespace Orvo.Host.Screens;

/// <summary>
/// The desktop host's own layer, on a canvas above the reader's and kept across the reader's scene
/// loads: the library page while no chapter is open, the host menu while one is, and the dialogs
/// above both. It turns the window's focus changes into focus pushes while reading, and goes back
/// to the library when the reader leaves.
/// </summary>
public sealed class HostScreens
{
    /// <summary>Above any canvas of the reader's.</summary>
    public const int CanvasOrder = 1000;

    private readonly EngineLoop loop;
    private HostEndpoint? endpoint;

    /// <summary>Builds the layer; <see cref="Attach"/> joins it to the host once the host has its prompts (<see cref="Prompts"/>).</summary>
    public HostScreens(EngineLoop loop, BookLibrary library, HostDatabase db, IEnumerable<string>? notices = null)
    {
        this.loop = loop;
        Root = new Element("HostScreens");
        Root.DontDestroyOnLoad();
        Canvas = Root.AddComponent<Canvas>();
        Canvas.SortOrder = CanvasOrder;
        Library = new LibraryScreen(Root, library, db, notices);
        Menu = new HostMenu(Root, () => endpoint?.PushRestart(), CloseReader, () => Settings!.Open(true));
        Menu.Root.SetActive(false);
        // Above the menu.
        Settings = new ReaderSettingsPanel(Root, db);
        var dialogs = ScreenKit.Fill(Root, "DialogLayer");
        Prompts = new WindowPrompts(dialogs);

        Library.ChapterChosen += (book, chapter) => Open(book, chapter);
        Library.ReadAgain += (book, chapter) => Open(book, chapter, fromStart: true);
        loop.FocusChanged += OnFocus;
    }

    /// <summary>Convenience for a host whose prompts are not these dialogs (tests, policy runs).</summary>
    public HostScreens(EngineLoop loop, BookLibrary library, HostDatabase db, HostEndpoint endpoint, IEnumerable<string>? notices = null)
        : this(loop, library, db, notices) => Attach(endpoint);

    public void Attach(HostEndpoint host)
    {
        if (endpoint is not null) endpoint.Event -= OnHostEvent;
        endpoint = host;
        host.Event += OnHostEvent;
    }

    public Element Root { get; }
    public Canvas Canvas { get; }
    public LibraryScreen Library { get; }
    public HostMenu Menu { get; }
    public ReaderSettingsPanel Settings { get; }
    public WindowPrompts Prompts { get; }

    public bool IsReading { get; private set; }

    /// <summary>Starts the reader on the loop (the app's launch); the library stays up when it is missing.</summary>
    public Action<EngineLoop>? StartReading { get; set; }

    /// <summary>Selects the chapter in the host and hands over to the reader.</summary>
    public void Open(string bookId, string? chapterId, bool fromStart = false)
    {
        if (endpoint is null || !endpoint.Select(bookId, chapterId, fromStart)) return;
        if (StartReading is null)
        {
            Log.Error("Host: the reader cannot be started in this build.");
            return;
        }
        IsReading = true;
        Library.Show(false);
        Menu.Root.SetActive(true);
        try { StartReading(loop); }
        catch (Exception ex)
        {
            Log.Exception(ex, "Host: starting the reader");
            ShowLibrary();
        }
    }

    /// <summary>Closes the reader (it sends nothing back when told to close) and shows the library.</summary>
    public void CloseReader()
    {
        endpoint?.PushClose();
        ShowLibrary();
    }

    public void ShowLibrary()
    {
        IsReading = false;
        Menu.Open(false);
        Menu.Root.SetActive(false);
        Library.Show(true);
    }

    private void OnHostEvent(HostEvent e)
    {
        switch (e.Kind)
        {
            case HostEventKind.ReaderExited:
                // The reader's own exit call is answered first; the page comes back on the next frame.
                loop.Scheduler.Post(ShowLibrary);
                break;
            case HostEventKind.BookFinished:
                // The last chapter's end: the reader closes and the library shows the book as finished.
                loop.Scheduler.Post(CloseReader);
                break;
            case HostEventKind.BalanceChanged when !IsReading:
                loop.Scheduler.Post(Library.Refresh);
                break;
        }
    }

    private void OnFocus(bool focus)
    {
        if (IsReading) endpoint?.PushFocus(focus);
    }
}
