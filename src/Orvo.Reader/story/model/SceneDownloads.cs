using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.Core;

/// <summary>
/// Where the board hands the chapter's special-scene downloads: the download manager of the running loop
/// (without a loop, as in tools that only read chapters, the list is only logged).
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
        public Action<IReadOnlyList<SceneDownloadInfo>> Start = StartDownloads;
    }

    public static void LogOnly(IReadOnlyList<SceneDownloadInfo> list)
    {
        Log.Info($"Scene downloads: {list.Count}");
        foreach (var d in list) Log.Info($"  {d.Url} -> {d.Path}/{d.FileName}");
    }

    public static void StartDownloads(IReadOnlyList<SceneDownloadInfo> list)
    {
        LogOnly(list);
        // The manager does nothing with an empty list, so a chapter without downloads makes none.
        if (list.Count == 0 || EngineLoop.TryCurrent is null) return;
        // The board takes no action when a scene is found present.
        DownLoadManager.GetInstance().StartUpdate(list.Select(d => new BundleInfo(d.Path, d.Url, d.FileName)).ToList(), static _ => { });
    }
}
