using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI;

// Scenes named by an address live in the downloads folder once fetched. One the chapter is still
// fetching is waited for behind the loading curtain; a failed download only costs the scene.
public sealed partial class UIBackground
{
    // Opens waiting behind the curtain now: it lifts when the last of them has its file.
    private int coveredWaits;

    /// <summary>The downloaded file a scene needs when it is not in place yet; null otherwise.</summary>
    public static string? PendingDownload(SpecialSceneInfo info)
    {
        if (info is null || string.IsNullOrEmpty(info.fileName) || HasBuiltInScene(info.res)) return null;
        var path = SpecialScenePath(info);
        return path is not null && !File.Exists(path) ? path : null;
    }

    /// <summary>Waits until the download of <paramref name="path"/> has ended; false when the file is not there.</summary>
    private async Task<bool> WaitForDownload(SpecialSceneInfo info, string path)
    {
        bool inPlace;
        try { inPlace = await DownLoadManager.GetInstance().WaitForFile(path).OnLoop(); }
        catch (Exception ex)
        {
            Log.Exception(ex, "waiting for " + path);
            inPlace = false;
        }
        if (!inPlace) Log.Warning($"UIBackground: special scene \"{info.res}\" was not downloaded ({path}); the story goes on without it.");
        return inPlace;
    }

    private void BeginCover()
    {
        if (coveredWaits++ == 0) Stage.Get<IPopupStage>()?.ShowLoadingPopup();
    }

    private void EndCover()
    {
        if (coveredWaits == 0 || --coveredWaits > 0 || IsDestroyed) return;
        Stage.Get<IPopupStage>()?.HideLoadingPopup();
    }
}
