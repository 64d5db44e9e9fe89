namespace Orvo.Engine.Raylib;

/// <summary>How the window's loop ends on its own: after some seconds or frames, saving a screenshot of the last frame first.</summary>
public sealed record RunOptions
{
    /// <summary>Real seconds after which the loop stops (the command line's --exit-after).</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Frames after which the loop stops (for tests).</summary>
    public int? ExitAfterFrames { get; init; }

    /// <summary>Where the last frame is saved as PNG before the loop stops (the command line's --screenshot).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Asked before each frame: true makes that frame the last (shot first, when a path is set).</summary>
    public Func<bool>? ExitWhen { get; init; }
}

/// <summary>How the window opens. Without a size it takes 85 % of the display's height in the reference proportions.</summary>
public sealed record WindowOptions
{
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string Title { get; init; } = "Narrix Reader";

    /// <summary>Where the window opened last (with <see cref="Width"/> and <see cref="Height"/>); ignored when no display shows that place.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }

    /// <summary>Opens full screen (borderless, over the whole display).</summary>
    public bool FullScreen { get; init; }
    public bool Resizable { get; init; } = true;
}
