namespace Orvo.Host.Bridge;

public enum HostEventKind
{
    /// <summary>The reader asked to leave; the app returns to the library.</summary>
    ReaderExited,
    /// <summary>The chapter the next launch will get changed (next chapter).</summary>
    ChapterSelected,
    /// <summary>The wallet changed.</summary>
    BalanceChanged,
    /// <summary>The reader finished the book's last chapter and asked for a next one (after its answer).</summary>
    BookFinished,
}

public readonly record struct HostEvent(HostEventKind Kind, string BookId, string ChapterId);
