using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;

namespace Orvo.Narrix;

public static partial class NarrixManager
{
    private const float TransitionSeconds = 0.4f;
    private const float NameEntryWait = 0.5f;

    public static partial void NextBoard(string? nextId, float waitOpenTime, bool isNextIdFunction) =>
        _ = Advance(nextId, waitOpenTime, isNextIdFunction);

    /// <summary>The advance itself; completes when the next node has been announced or the advance stopped.</summary>
    public static async Task Advance(string? nextId, float waitOpenTime = 0, bool isNextIdFunction = false)
    {
        if (advanceOwner != 0 && !inScript)
        {
            Log.Warning("NextBoard(" + (nextId ?? "") + ") dropped: an advance from " + (Current?.id ?? "") + " is under way.");
            return;
        }
        var id = ++advanceIds;
        advanceOwner = id;
        try
        {
            var task = AdvanceCore(nextId, waitOpenTime, isNextIdFunction, ReadingGeneration);
            await task.OnLoop();
        }
        catch (Exception ex) { Log.Exception(ex, "NextBoard"); }
        finally
        {
            if (advanceOwner == id) advanceOwner = 0;
        }
    }

    private static async Task AdvanceCore(string? nextId, float wait, bool isNextIdFunction, int reading)
    {
        Stage.Get<ITitleBar>()?.HideTopTitle();
        if (Current is null)
        {
            if (startPendingScript && !string.IsNullOrEmpty(nextId))
            {
                startPendingScript = false;
                var first = GetNextChatShow(nextId, true, out _);
                if (first is not null) OpenFirstNode(first);
            }
            return;
        }
        var current = Current;
        if (pendingScriptNode is not null && !ReferenceEquals(pendingScriptNode, current))
        {
            // The script's GoToNode for a node that is not the current one (a choice, a data node) arrived.
            pendingScriptNode.isRunNextIdFunction = false;
            pendingScriptNode = null;
        }

        if (current.end)
        {
            if (IsGetingNextChapter || IsEndDiamondGift) return;
            if (!ReferenceEquals(closedEndNode, current))
            {
                closedEndNode = current;
                Frame.DispatchEvent(new CloseNodeEvent { ChatNode = current, NextNode = null });
            }
            EndDiamondGift();
            Stage.Get<IAutoReadBar>()?.Hide();
            return;
        }

        // This advance is the GoToNode of the function the current node ran.
        var fromOwnScript = inScript && ReferenceEquals(pendingScriptNode, current);
        if (!IsChatBlank(nextId))
        {
            if (NextIdFunction(current)) return;
            if (string.IsNullOrEmpty(nextId)) nextId = current.next_id;
        }
        var next = GetNextChatShow(nextId, true, out var scripted);
        if (next is null && fromOwnScript && !scripted && ReferenceEquals(Current, current))
        {
            // A GoToNode to no node went nowhere, as a failed function does: the next tap follows next_id
            // instead of running the function again (and going nowhere again, for ever).
            current.isRunNextIdFunction = true;
            Log.Warning("GoToNode(" + (nextId ?? "") + ") from " + current.id + " names no node; the next tap follows its next_id.");
        }
        if (next is null || reading != ReadingGeneration || !ReferenceEquals(Current, current)) return;

        WillOpenNode = next;
        if (IsNextIdFunctioning) IsNextIdFunctioning = false;
        else Frame.DispatchEvent(new CloseNodeEvent { ChatNode = current, NextNode = next });

        if (isNextIdFunction)
        {
            IsNextIdFunctioning = true;
            return;
        }
        if (next.type == NodeTypes.SelectRoleName) wait = NameEntryWait;
        if (WaitOpenNodeTime > 0)
        {
            wait += WaitOpenNodeTime;
            WaitOpenNodeTime = 0;
        }
        if (wait > 0)
        {
            await Wait.Seconds(wait);
            if (reading != ReadingGeneration) return;
        }
        var after = ShowAfterScene();
        await after.OnLoop();
        if (reading != ReadingGeneration) return;
        var open = OpenNewNode(next, reading);
        await open.OnLoop();
    }

    /// <summary>Plays the current node's "after" scene on the background and waits for its end.</summary>
    public static async Task ShowAfterScene()
    {
        var after = Current?.GetAfterSceneInfo();
        var background = Stage.Get<IBackgroundStage>();
        if (after is null || background is null) return;
        try
        {
            var task = background.ShowAfterScene(after);
            await task.OnLoop();
        }
        catch (Exception ex) { Log.Exception(ex, "UIBackground.ShowAfterScene"); }
    }

    private static async Task OpenNewNode(ChatInfoModel next, int reading)
    {
        var previous = Current;
        if (!(previous is not null && IsSelectRoleDressUp(previous) && IsSelectRoleDressUp(next))) AddProgress();
        var transition = GetShowTransitionType(next);
        if (transition != 0)
        {
            ShowTransitionPopup(transition);
            await Wait.Seconds(TransitionSeconds);
            if (reading != ReadingGeneration) return;
        }
        // Dispatched before Current changes: handlers inside the dispatch still see the previous node.
        Frame.DispatchEvent(new OpenNodeEvent { ChatNode = next, PreviousNode = previous });
        Orvo.Engine.Platform.HoldPoints.Pass("node.change");
        Current = next;
    }

    public static partial void AddProgress()
    {
        if (isOldChapter) return;
        NodeFinishCount++;
        SetProgressBar();
    }
}
