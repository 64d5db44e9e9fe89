namespace Orvo.App.Hosting;

/// <summary>How a headless reading is driven.</summary>
public sealed record PlayOptions
{
    public required string Library { get; init; }
    public required string DataDir { get; init; }
    public required string BookId { get; init; }
    public string? ChapterId { get; init; }
    public ChoicePolicy Choose { get; init; } = ChoicePolicy.First;
    /// <summary>Stop when the book is done rather than at the chapter's end.</summary>
    public bool UntilBookEnd { get; init; }
    public double MaxSeconds { get; init; } = 3600;
    public bool AutoPay { get; init; } = true;
    public int Member { get; init; }
    public long? Diamonds { get; init; }
    public long? Coins { get; init; }
    public bool FromStart { get; init; }
    public string? BridgeLog { get; init; }
    /// <summary>False: the traffic goes only to the bridge log, so a long play keeps no copy of it in memory.</summary>
    public bool KeepTraffic { get; init; } = true;
    /// <summary>The name typed into a name entry before confirming it; none keeps the proposed name.</summary>
    public string? Name { get; init; }
    /// <summary>Virtual seconds without anything happening after which the run counts as stuck.</summary>
    public double StuckSeconds { get; init; } = 60;
    /// <summary>Real seconds the player waits for the chapter's files before it counts the wait as idle.</summary>
    public double MaxRealReadSeconds { get; init; } = 60;
    /// <summary>Auto-read is turned on as its play button would, and goes on from text nodes by itself.</summary>
    public bool AutoRead { get; init; }
    /// <summary>Ctrl is held from the start, so skip passes what was read before; the player acts only where skip waits.</summary>
    public bool Skip { get; init; }
    /// <summary>The update server checked before the reader starts; none keeps the check off.</summary>
    public string? UpdateServer { get; init; }
    /// <summary>The host database, opening since the run began; none: the session opens it itself.</summary>
    public OpeningDatabase? Database { get; init; }
    /// <summary>The library's installation, under way since the run began; the session waits for it before reading the library.</summary>
    public Task? LibraryReady { get; init; }
}
