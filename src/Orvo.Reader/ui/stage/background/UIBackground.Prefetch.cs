using Orvo.Core.Session;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Character;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI;

// The first node's scene is the largest decode of a start: it begins on a worker as soon as the
// node is decided, and the loader finds it there (FileUtil.PrefetchPicture).
public sealed partial class UIBackground
{
    void IBackgroundStage.PrefetchScene(ChatInfoModel chat)
    {
        var bgName = NarrixManager.StoryBoard?.GetSceneBgName(chat) ?? "";
        // Only what ChangeBackground will load with the loader of every reading; names it would
        // warn about are left to it.
        if (bgName.Length == 0 || bgName == currentBg || !Role.IsPlainName(bgName)) return;
        if (ReadingSession.Current.Setup.Get<Loaders>().Replaced) return;
        if (GetBackgroundPath(bgName) is { } path) FileUtil.PrefetchPicture(path, SceneFit());
    }
}
