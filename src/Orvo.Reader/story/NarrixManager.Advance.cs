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

    /// <summary>
    /// The advance itself; completes when the next node has been announced or the advance stopped. An
    /// advance with nothing to wait for (the common one) runs to its end inside this call, without a
    /// task or state machine of its own.
    /// </summary>
    public static Task Advance(string? nextId, float waitOpenTime = 0, bool isNextIdFunction = false)
    {
        var s = State;
        if (s.advanceOwner != 0 && !s.inScript)
        {
            Log.Warning("NextBoard(" + (nextId ?? "") + ") dropped: an advance from " + (s.Current?.id ?? "") + " is under way.");
            return Task.CompletedTask;
        }
        var id = ++s.advanceIds;
        s.advanceOwner = id;
        Task task;
        try { task = AdvanceCore(s, nextId, waitOpenTime, isNextIdFunction, s.ReadingGeneration); }
        catch (Exception ex)
        {
            Log.Exception(ex, "NextBoard");
            task = Task.CompletedTask;
        }
        if (!task.IsCompletedSuccessfully) return AdvanceWaiting(s, task, id);
        if (s.advanceOwner == id) s.advanceOwner = 0;
        return Task.CompletedTask;
    }

    // The advance went on past a wait (or failed inside a task): it is released when that ends.
    private static async Task AdvanceWaiting(HostState s, Task task, int id)
    {
        try { await task.OnLoop(); }
        catch (Exception ex) { Log.Exception(ex, "NextBoard"); }
        finally
        {
            if (s.advanceOwner == id) s.advanceOwner = 0;
        }
    }

    // Runs at once up to the first wait (a pause asked for, an "after" scene, a transition); only then
    // does a task of its own carry the rest.
    private static Task AdvanceCore(HostState s, string? nextId, float wait, bool isNextIdFunction, int reading)
    {
        Stage.Get<ITitleBar>()?.HideTopTitle();
        if (s.Current is null)
        {
            if (s.startPendingScript && !string.IsNullOrEmpty(nextId))
            {
                s.startPendingScript = false;
                var first = GetNextChatShow(nextId, true, out _);
                if (first is not null) OpenFirstNode(first);
            }
            return Task.CompletedTask;
        }
        var current = s.Current;
        if (s.pendingScriptNode is not null && !ReferenceEquals(s.pendingScriptNode, current))
        {
            // The script's GoToNode for a node that is not the current one (a choice, a data node) arrived.
            s.pendingScriptNode.isRunNextIdFunction = false;
            s.pendingScriptNode = null;
        }

        if (current.end)
        {
            if (s.IsGetingNextChapter || s.IsEndDiamondGift) return Task.CompletedTask;
            if (!ReferenceEquals(s.closedEndNode, current))
            {
                s.closedEndNode = current;
                DispatchClose(s, current, null);
            }
            EndDiamondGift();
            Stage.Get<IAutoReadBar>()?.Hide();
            return Task.CompletedTask;
        }

        // This advance is the GoToNode of the function the current node ran.
        var fromOwnScript = s.inScript && ReferenceEquals(s.pendingScriptNode, current);
        if (!IsChatBlank(nextId))
        {
            if (NextIdFunction(current)) return Task.CompletedTask;
            if (string.IsNullOrEmpty(nextId)) nextId = current.next_id;
        }
        var next = GetNextChatShow(nextId, true, out var scripted);
        if (next is null && fromOwnScript && !scripted && ReferenceEquals(s.Current, current))
        {
            // A GoToNode to no node went nowhere, as a failed function does: the next tap follows next_id
            // instead of running the function again (and going nowhere again, for ever).
            current.isRunNextIdFunction = true;
            Log.Warning("GoToNode(" + (nextId ?? "") + ") from " + current.id + " names no node; the next tap follows its next_id.");
        }
        if (next is null || reading != s.ReadingGeneration || !ReferenceEquals(s.Current, current)) return Task.CompletedTask;

        s.WillOpenNode = next;
        if (s.IsNextIdFunctioning) s.IsNextIdFunctioning = false;
        else DispatchClose(s, current, next);

        if (isNextIdFunction)
        {
            s.IsNextIdFunctioning = true;
            return Task.CompletedTask;
        }
        if (next.type == NodeTypes.SelectRoleName) wait = NameEntryWait;
        if (s.WaitOpenNodeTime > 0)
        {
            wait += s.WaitOpenNodeTime;
            s.WaitOpenNodeTime = 0;
        }
        if (wait > 0 || HasAfterScene()) return OpenAfterWaits(s, next, wait, reading);
        return OpenNewNode(s, next, reading);
    }

    private static async Task OpenAfterWaits(HostState s, ChatInfoModel next, float wait, int reading)
    {
        if (wait > 0)
        {
            await Wait.Seconds(wait);
            if (reading != s.ReadingGeneration) return;
        }
        var after = ShowAfterScene();
        await after.OnLoop();
        if (reading != s.ReadingGeneration) return;
        var open = OpenNewNode(s, next, reading);
        await open.OnLoop();
    }

    // Whether ShowAfterScene would play something (and so be waited for).
    private static bool HasAfterScene() => Current?.GetAfterSceneInfo() is not null && Stage.Get<IBackgroundStage>() is not null;

    // The node events are used again once their dispatch has returned (every handler runs inside it);
    // a close or open dispatched from inside a handler takes an event of its own.
    private static void DispatchClose(HostState s, ChatInfoModel node, ChatInfoModel? next)
    {
        var e = s.SpareClose ?? new CloseNodeEvent();
        s.SpareClose = null;
        e.ChatNode = node;
        e.NextNode = next;
        try { Frame.DispatchEvent(e); }
        finally
        {
            e.ChatNode = null!;
            e.NextNode = null;
            s.SpareClose = e;
        }
    }

    private static void DispatchOpen(HostState s, ChatInfoModel node, ChatInfoModel? previous)
    {
        var e = s.SpareOpen ?? new OpenNodeEvent();
        s.SpareOpen = null;
        e.ChatNode = node;
        e.PreviousNode = previous;
        try { Frame.DispatchEvent(e); }
        finally
        {
            e.ChatNode = null!;
            e.PreviousNode = null;
            s.SpareOpen = e;
        }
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

    private static Task OpenNewNode(HostState s, ChatInfoModel next, int reading)
    {
        var previous = s.Current;
        if (!(previous is not null && IsSelectRoleDressUp(previous) && IsSelectRoleDressUp(next))) AddProgress();
        var transition = GetShowTransitionType(next);
        if (transition != 0) return OpenAfterTransition(s, next, previous, transition, reading);
        Open(s, next, previous);
        return Task.CompletedTask;
    }

    private static async Task OpenAfterTransition(HostState s, ChatInfoModel next, ChatInfoModel? previous, int transition, int reading)
    {
        ShowTransitionPopup(transition);
        await Wait.Seconds(TransitionSeconds);
        if (reading != s.ReadingGeneration) return;
        Open(s, next, previous);
    }

    private static void Open(HostState s, ChatInfoModel next, ChatInfoModel? previous)
    {
        // Dispatched before Current changes: handlers inside the dispatch still see the previous node.
        DispatchOpen(s, next, previous);
        Orvo.Engine.Platform.HoldPoints.Pass("node.change");
        s.Current = next;
    }

    public static partial void AddProgress()
    {
        if (isOldChapter) return;
        NodeFinishCount++;
        SetProgressBar();
    }
}
