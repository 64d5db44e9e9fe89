using Orvo.Core.Session;

namespace Orvo.Narrix.Core;

/// <summary>The file source the chapter model uses when it is given none: the host's (its reading setup's).</summary>
public static class ChapterFiles
{
    private static readonly IChapterFiles Disk = new FileSystemChapterFiles();

    /// <summary>The host's source; plain files on disk when the host set none.</summary>
    public static IChapterFiles Source
    {
        get => ReadingSession.Current.Setup.Find<IChapterFiles>() ?? Disk;
        set => ReadingSession.Current.Setup.Set(value);
    }

    /// <summary>The run's data folder; downloaded scenes live in its "SceneBgAB" folder.</summary>
    public static string PersistentDataPath
    {
        get => ReadingSession.Current.DataFolder;
        set => ReadingSession.Current.Setup.DataFolder = value;
    }
}
