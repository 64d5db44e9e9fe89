/*
 * Feeds the tools popup's log list and its error warning from the engine's log. CreateLogs comes
 * first, on the main thread: it looks up the elements and subscribes a callback that only queues
 * lines. DrainLogs then takes the queue in on the main thread, hands errors to OnError and refills
 * the rows if the list is showing. A pending warning stays until No drops it or Yes passes it on
 * through NXAPIManager.
 */
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Core.IOC;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Popup;

public partial class ToolsPopup
{
    private const int MaxRowText = 1200;
    private const float LogRowSpacing = 6;
    private static readonly Color ErrorColor = Color.Hex("#FF6B6BFF");
    private static readonly Color LineColor = Color.Hex("#FFFFFFF0");

    private readonly ToolsLogBuffer logs = new();
    private IDisposable? subscription;
    private Element? logContent, logItem;
    private TextLabel? errorText;
    private readonly List<Element> logRows = new();
    /// <summary>
    /// Set when a drain brings lines and cleared once the rows are laid out, so an unchanged list
    /// is not measured again; it starts true for the first opening.
    /// </summary>
    private bool logRowsStale = true;
    private LogInfo? warning;
    private int mainThread;
    /// <summary>
    /// True while OnError runs; it blocks a nested reaction and tells the log callback which lines
    /// come from the reaction.
    /// </summary>
    private bool reacting;

    /// <summary>Lines kept, and waiting to be taken in on the next frame.</summary>
    public int LineCount => logs.Count;

    public IReadOnlyList<LogInfo> Lines => logs.Entries;

    /// <summary>The error the warning panel asks about, if any.</summary>
    public LogInfo? Warning => warning;

    private void CreateLogs()
    {
        mainThread = Environment.CurrentManagedThreadId;
        logContent = Element.Find("LogListView/Viewport/Content");
        logItem = Element.Find("LogListView/Viewport/Content/logItem");
        logItem?.SetActive(false);
        errorText = Element.Find("waringBg/waring/errorText")?.GetComponent<TextLabel>();
        Element.Find("toolsBg/logBtn")?.GetOrAddComponent<Button>().OnClick.AddListener(ShowLogList);
        Element.Find("waringBg/waring/noBtn")?.GetOrAddComponent<Button>().OnClick.AddListener(OnWarningNo);
        Element.Find("waringBg/waring/yesBtn")?.GetOrAddComponent<Button>().OnClick.AddListener(OnWarningYes);
        // Lines of this host's readings only (their worker threads carry the host with them); lines the
        // error reaction itself writes are kept but start no reaction of their own.
        var setup = ReadingSetup.Current;
        subscription = Log.Subscribe(e =>
        {
            if (!ReferenceEquals(ReadingSetup.Current, setup)) return;
            // The thread test keeps errors from other threads able to react even when they arrive
            // during a reaction. Without the flag, an error logged inside OnError would start
            // another reaction at the next drain, and so on.
            logs.Add(e, react: !(reacting && Environment.CurrentManagedThreadId == mainThread));
        });
    }

    private void DrainLogs()
    {
        var taken = logs.Drain();
        if (taken.Count == 0) return;
        // Marked even while the list is hidden, so that the next ShowLogList lays the new lines
        // out.
        logRowsStale = true;
        foreach (var (line, react) in taken)
            if (react && ToolsLogBuffer.IsError(line)) OnError(line);
        if (LogListShown) FillLogRows();
    }

    /// <summary>An error makes the reader visible, stops auto-play and asks whether to send it.</summary>
    private void OnError(LogInfo line)
    {
        if (reacting) return;
        reacting = true;
        try
        {
            (Stage.Get<INodeLayerStage>() as UINodeManager)?.ShowUICamera();
            IOC.Resolve<BookCoverLoad>()?.CloseBookCover();
            NXAPIManager.CloseMask();
            // A board still reading is shown as far as it got; one whose reading failed stays closed.
            if (NarrixManager.StoryBoard is { IsInitialize: false, IsReadFailed: false } board && board.ReadTask.IsCompleted)
                board.SetIsInitialize(true);
            NarrixManager.AutoRead(0);
            SwitchAutoReadStop();
            // The first unanswered error keeps the panel; later ones still run the steps above but
            // do not replace its text.
            if (warning is null)
            {
                warning = line;
                if (errorText is not null) errorText.Text = "Error:" + Shorten(line.Condition);
                warningBg?.SetActive(true);
                Element.SetAsLastSibling();
            }
        }
        catch (Exception ex) { Log.Exception(ex, "ToolsPopup.OnError"); }
        finally { reacting = false; }
    }

    private void OnWarningNo()
    {
        warningBg?.SetActive(false);
        warning = null;
    }

    private void OnWarningYes()
    {
        warningBg?.SetActive(false);
        // The type was stored as its enum name, so it is parsed back; the full line is sent, not
        // the shortened text on the panel.
        if (warning is { } line && Enum.TryParse<LogType>(line.LogType, out var type))
            NXAPIManager.UnityLog(line.Condition, line.StackTrace, type);
        warning = null;
    }

    public void ShowLogList()
    {
        // Draining while the list is still hidden leaves the rows stale, and the fill below lays
        // them out once, after the list is active.
        DrainLogs();
        logListView?.SetActive(true);
        FillLogRows();
    }

    private void FillLogRows()
    {
        if (!logRowsStale || logContent is null || logItem is null) return;
        logRowsStale = false;
        var entries = logs.Entries;
        // Rows are reused and only added when short: row i shows entry i at each fill, even after
        // the oldest lines have dropped out.
        while (logRows.Count < entries.Count)
        {
            var row = Element.Instantiate(logItem, logContent);
            row.Name = "logItem" + logRows.Count;
            // A copy for the click handler; logRows.Count read inside it would give the count at
            // the time of the click.
            var index = logRows.Count;
            row.GetOrAddComponent<Button>().OnClick.AddListener(() => ShowStackTrace(index));
            logRows.Add(row);
        }
        // Falls back to 1000 while the content has no width, since text heights are measured
        // against it.
        var width = logContent.Transform.Width > 0 ? logContent.Transform.Width : 1000;
        var y = 0f;
        for (var i = 0; i < logRows.Count; i++)
        {
            var row = logRows[i];
            if (i >= entries.Count) { row.SetActive(false); continue; }
            row.SetActive(true);
            if (row.Find("logText")?.GetComponent<TextLabel>() is not { } label) continue;
            var line = entries[i];
            label.Text = line.LogType + ":" + Shorten(line.Condition);
            label.Color = ToolsLogBuffer.IsError(line) ? ErrorColor : LineColor;
            // Each row as tall as its text, one under the other, so rows never move under a finger.
            var height = MathF.Max(60, label.GetPreferredHeight(width - 32) + 32);
            // Offsets run downwards as negatives: with rows 60 high, they lie at 0, -66 and -132.
            row.Transform.AnchoredPosition = new System.Numerics.Vector2(0, -y);
            row.Transform.SizeDelta = row.Transform.SizeDelta with { Y = height };
            y += height + LogRowSpacing;
        }
        logContent.Transform.SizeDelta = logContent.Transform.SizeDelta with { Y = y };
    }

    private void ShowStackTrace(int index)
    {
        // Read again at the click and checked against the current count, since the row holds only
        // its index and not the line.
        var entries = logs.Entries;
        if (index < 0 || index >= entries.Count) return;
        var line = entries[index];
        ShowInfo(line.LogType + ":" + line.Condition + "\n\n" + (line.StackTrace.Length > 0 ? line.StackTrace : "(no stack trace)"), null);
    }

    /// <summary>
    /// Text of exactly 1200 characters stays whole; longer text becomes 1200 plus the ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= MaxRowText ? text : text[..MaxRowText] + "…";
}
