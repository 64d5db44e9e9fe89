/*
 * Gives the controller's partial methods bodies that do no story work: launching and advancing
 * only log a warning, the condition-function query answers false so that a walk goes on along
 * next_id, and the rest return without touching state.
 */
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Narrix;

// Stand-ins until the launch and the advance are built; that work replaces this file.
public static partial class NarrixManager
{
    public static partial void StartBoard() => Log.Warning("NarrixManager.StartBoard is not built yet.");
    public static partial void NextBoard(string? nextId, float waitOpenTime, bool isNextIdFunction) => Log.Warning("NarrixManager.NextBoard is not built yet.");
    public static partial bool NextIdFunction(ChatInfoModel? chat) => false;
    public static partial void AddProgress() { }
    public static partial void ExitReader() { }
    public static partial void NextChapter() { }
    public static partial void CloseRead() { }
    public static partial void EndDiamondGift() { }
    public static partial void Clear() { }
}
