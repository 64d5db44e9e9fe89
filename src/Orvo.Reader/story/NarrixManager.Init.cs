using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Narrix;

public static partial class NarrixManager
{
    /// <summary>
    /// Takes over the chapter and reads it: the board, the operation table and the asset rules. Completes
    /// true when the chapter is ready, false when its reading failed or the reading ended meanwhile.
    /// </summary>
    public static async Task<bool> Init(string bookId, string bookName, string chapterId, string chapterName, int chapterIndex,
        string chapterPath, string lastNodeId, int nodeFinishCount, int isDebug, string bookIconName, int bookStatus)
    {
        var reading = ReadingGeneration;
        ResetFlow();
        BookId = bookId;
        BookName = bookName;
        ChapterId = chapterId;
        ChapterName = chapterName;
        ChapterIndex = chapterIndex;
        ChapterRoot = chapterPath;
        LastNodeId = lastNodeId;
        NodeFinishCount = nodeFinishCount;
        IsDebug = isDebug;
        BookIconName = bookIconName;
        BookStatus = bookStatus;

        var board = new StoryBoard(chapterPath);
        StoryBoard = board;
        var operation = new Orvo.Narrix.Operation.Operation(chapterPath);
        Operation = operation;
        var rules = new AssetsBundlesInfoMgr(chapterPath);
        AssetsBundlesInfoMgr = rules;

        while (!((board.IsInitialize || board.IsReadFailed) && operation.IsReadDone && rules.IsReadDone))
        {
            await Wait.NextFrame();
            if (reading != ReadingGeneration || !ReferenceEquals(StoryBoard, board)) return false;
        }
        return board.IsInitialize;
    }
}
