using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;

namespace Orvo.Narrix;

// The flow's entry points. The small ones are here; the advance, the chapter start and end, and
// leaving the reader are built with the launch.
public static partial class NarrixManager
{
    /// <summary>Opens the first (or resumed) node of the chapter; once per launch.</summary>
    public static partial void StartBoard();

    /// <summary>
    /// Advances the story; not awaited by callers. An empty <paramref name="nextId"/> follows the current
    /// node's next id; <paramref name="waitOpenTime"/> waits before the next node opens;
    /// <paramref name="isNextIdFunction"/>: the chosen option's own condition function decides.
    /// </summary>
    public static partial void NextBoard(string? nextId = null, float waitOpenTime = 0, bool isNextIdFunction = false);

    /// <summary>Starts the node's condition function when it has one not yet started; true when it did.</summary>
    public static partial bool NextIdFunction(ChatInfoModel? chat);

    /// <summary>Counts one more node as read.</summary>
    public static partial void AddProgress();

    public static partial void ExitReader();
    public static partial void NextChapter();
    public static partial void CloseRead();
    public static partial void EndDiamondGift();

    /// <summary>Ends the reading: timers, the board, the package and caches, the registry, the modules.</summary>
    public static partial void Clear();

    public static void AddDoStringAction(Action<string> action) => DoStingAction = action;

    public static void AddWaitOpenTime(float time) => WaitOpenNodeTime += time;

    public static void AutoRead(int status) => AutoReadStatus = status;
    public static void AutoReadOption(int pos) => AutoReadOptionPos = pos;
    public static void AutoReadDressup(int pos) => AutoReadDressupPos = pos;

    public static void ShowTransitionPopup(int type) => Stage.Get<IPopupStage>()?.ShowTransitionPopup(type);
    public static void ShowLoadingPopup() => Stage.Get<IPopupStage>()?.ShowLoadingPopup();
    public static void HideLoadingPopup() => Stage.Get<IPopupStage>()?.HideLoadingPopup();
}
