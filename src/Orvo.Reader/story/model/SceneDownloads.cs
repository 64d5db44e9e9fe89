using Orvo.Core.Session;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>
/// Where the board hands the chapter's special-scene downloads. The download manager replaces
/// <see cref="StartUpdate"/>; until then the list is only logged.
/// </summary>
public static class SceneDownloads
{
    public static Action<IReadOnlyList<SceneDownloadInfo>> StartUpdate
    {
        get => ReadingSession.Current.Setup.Get<Slot>().Start;
        set => ReadingSession.Current.Setup.Get<Slot>().Start = value;
    }

    // Per host.
    private sealed class Slot
    {
        public Action<IReadOnlyList<SceneDownloadInfo>> Start = LogOnly;
    }

    public static void LogOnly(IReadOnlyList<SceneDownloadInfo> list)
    {
        Log.Info($"Scene downloads: {list.Count}");
        foreach (var d in list) Log.Info($"  {d.Url} -> {d.Path}/{d.FileName}");
    }
}
