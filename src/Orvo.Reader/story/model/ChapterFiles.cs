namespace Orvo.Narrix.Core;

/// <summary>The file source the chapter model uses when it is given none.</summary>
public static class ChapterFiles
{
    public static IChapterFiles Source { get; set; } = new FileSystemChapterFiles();

    /// <summary>The application's persistent data folder; downloaded scenes live in its "SceneBgAB" folder.</summary>
    public static string PersistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "narrix");
}
