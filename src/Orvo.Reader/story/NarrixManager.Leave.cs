/*
 * Ends a reading. ExitReader tells the host where the reader stopped, and the host's answer
 * triggers CloseRead, which stops the audio, clears the reading and loads the null scene. Clear is
 * the shared teardown, also used when moving on to the next chapter.
 */
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Core.Framework;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Util;
using Orvo.Timer;

namespace Orvo.Narrix;

public static partial class NarrixManager
{
    public static partial void ExitReader()
    {
        var current = Current;
        var board = StoryBoard;
        // The key joins book and chapter, so book 12 and chapter 3 give "12_3PreviouseNodeID". Its
        // spelling must match the stored records; a missing record gives an empty id and empty
        // content.
        var prevId = LocalRecords.GetString(BookId + "_" + ChapterId + "PreviouseNodeID") ?? "";
        var prevContent = prevId.Length > 0 ? board?.GetNextChat(prevId)?.content ?? "" : "";
        string? nextId = string.IsNullOrEmpty(current?.next_id) ? null : current.next_id;
        var nextContent = board?.GetNextChat(nextId)?.content ?? "";
        NXAPIManager.ExitReader(BookId, BookName, ChapterId, ChapterName, current?.id ?? "", current?.content ?? "",
            prevId, prevContent, nextId, nextContent, (_, _) =>
            {
                // Closes only while an initialized board is present.
                if (StoryBoard is { IsInitialize: true }) CloseRead();
            });
    }

    public static partial void CloseRead()
    {
        try
        {
            Stage.Get<IAudioStage>()?.StopAudio();
            Clear();
            SceneLoader.LoadNull();
        }
        catch (Exception ex)
        {
            Log.Error("NarrixManager CloseRead error, Message: " + ex.Message + ", StackTrace: " + ex.StackTrace);
        }
    }

    public static partial void Clear()
    {
        // Raised first, so waits and answers that captured the old number, say 4, see 5 and stop
        // instead of acting on a cleared reading.
        ReadingGeneration++;
        ResetFlow();
        TryStep(() => TimerManager.S.CancelAllTimers(), "TimerManager.CancelAllTimers");
        AutoReadStatus = 0;
        TryStep(() => StoryBoard?.Clear(), "StoryBoard.Clear");
        TryStep(FileUtil.Clear, "FileUtil.Clear");
        // One-shot answers of this reading must not reach the next one.
        TryStep(() => APIManager.S.ClearAllRequest(), "APIManager.ClearAllRequest");
        TryStep(DiscoverTool.Clear, "DiscoverTool.Clear");
        // The next chapter's script starts from clean globals.
        TryStep(Orvo.Scripting.ScriptRunner.ResetChapterEnvironment, "ScriptRunner.ResetChapterEnvironment");
        // The reading's parts, tables, package and push receiver go with it; the next reading starts anew.
        TryStep(() => ReadingSession.Live?.End(), "ReadingSession.End");
    }

    /// <summary>
    /// Logs a step's exception and returns, so one failing step does not keep Clear from running
    /// the rest.
    /// </summary>
    private static void TryStep(Action step, string what)
    {
        try { step(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }
}
