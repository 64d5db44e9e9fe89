using Orvo.Narrix.Core;

namespace Orvo.Narrix;

/// <summary>The chapter's static state for the whole process.</summary>
public static partial class NarrixManager
{
    public static string ChapterId { get; set; } = "";

    /// <summary>Number of the chapter within the book; saved choices are filed under it.</summary>
    public static int ChapterIndex { get; set; }

    /// <summary>The chapter in memory.</summary>
    public static StoryBoard? StoryBoard { get; set; }

    /// <summary>The story-script runner: runs the given text as script source.</summary>
    public static Action<string>? DoStingAction { get; set; }
}
