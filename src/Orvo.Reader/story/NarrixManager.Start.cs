using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Narrix.Util;

namespace Orvo.Narrix;

public static partial class NarrixManager
{
    private static readonly string[] chapterRecordSuffixes =
    [
        "MessageHistory", "PreviouseNodeID", "PreviouseOptionID", "PreviouseOptionIDcloth",
        "PreviouseOptionIDhair", "PreviouseOptionIDskin", "PreviouseOptionIDitem", ReadPath.Suffix,
    ];

    public static partial void StartBoard()
    {
        var board = StoryBoard;
        if (board is null || !board.IsInitialize)
        {
            Log.Error("StartBoard: the chapter has not been read.");
            return;
        }
        isOldChapter = false;
        closedEndNode = null;
        var id = LastNodeId;
        PrefetchFirstScene(board, string.IsNullOrEmpty(id) ? board.StartChat : id);
        if (string.IsNullOrEmpty(id))
        {
            id = board.StartChat;
            NodeFinishCount = 0;
            ClearData();
        }
        else if (NodeFinishCount != 0 || id == board.StartChat)
        {
            SetProgressBar();
        }
        else
        {
            isOldChapter = true;
        }

        // A condition function on the way may open the first node itself through its GoToNode.
        startPendingScript = true;
        var first = GetNextChatShow(id, false, out var scripted);
        if (first is null && !scripted)
        {
            id = board.StartChat;
            NodeFinishCount = 0;
            ClearData();
            first = GetNextChatShow(id, true, out scripted);
            if (first is null && !scripted)
            {
                startPendingScript = false;
                Log.Error("StartBoard Not Found of " + id);
                return;
            }
        }
        if (first is null)
        {
            // The condition function decides the first node; its GoToNode opens it (perhaps already has).
            startPendingScript = Current is null;
            return;
        }
        startPendingScript = false;
        OpenFirstNode(first);
    }

    // The node StartBoard's walk will most likely open, found without running anything on the way,
    // so its scene decodes on a worker while the records are cleared and the walk runs. A wrong
    // guess costs only that decode: the scene loader takes the picture only for the path it loads.
    private static void PrefetchFirstScene(StoryBoard board, string? id)
    {
        for (var steps = 0; steps < 64; steps++)
        {
            var node = board.GetNextChat(id);
            if (node is null || !string.IsNullOrEmpty(node.next_id_function)) return;
            if (NodeTypes.IsPresented(node.type))
            {
                Stage.Get<IBackgroundStage>()?.PrefetchScene(node);
                return;
            }
            id = node.next_id;
        }
    }

    private static void OpenFirstNode(ChatInfoModel first)
    {
        Current = first;
        IsEndDiamondGift = false;
        IsGetingNextChapter = false;
        if (MemberStatus == 0 && !LocalRecords.HasKey(BookId + "MemberFirstClick")) MemberFirstClick = true;
        Log.Info("Next " + first.id);
        Stage.Get<ITitleBar>()?.SetStoryName(BookName);
        Frame.DispatchEvent(new OpenNodeEvent { ChatNode = first, PreviousNode = null });
    }

    /// <summary>Deletes the chapter's local records: message history, previous node and previous choices.</summary>
    public static void ClearData()
    {
        var prefix = BookId + "_" + ChapterId;
        foreach (var suffix in chapterRecordSuffixes)
        {
            var key = prefix + suffix;
            if (LocalRecords.HasKey(key)) LocalRecords.DeleteKey(key);
        }
    }

    /// <summary>
    /// The controller's walk from <paramref name="nextId"/>: data-only nodes apply their look and music
    /// changes on the way; a condition function that starts ends the walk with none and
    /// <paramref name="scripted"/> set.
    /// </summary>
    public static ChatInfoModel? GetNextChatShow(string? nextId, bool isNotFoundTip, out bool scripted)
    {
        scripted = false;
        var board = StoryBoard;
        var id = nextId;
        HashSet<string>? seen = null;
        while (true)
        {
            var node = board?.GetNextChat(id);
            if (node is null) break;
            if (NodeTypes.IsPresented(node.type)) return node;
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(node.id))
            {
                Log.Warning("Blank nodes loop at " + node.id + ", from id " + nextId);
                return null;
            }
            if (node.type == NodeTypes.Blank) ApplyBlank(node);
            if (NextIdFunction(node))
            {
                scripted = true;
                return null;
            }
            id = node.next_id;
            isNotFoundTip = true;
        }
        if (isNotFoundTip) Log.Info("Next Chat Not Found of " + id + ",from id " + (Current?.id ?? ""));
        return null;
    }

    private static void ApplyBlank(ChatInfoModel node)
    {
        try
        {
            if (node.prop == NodeTypes.PropChangeLook)
            {
                var role = StoryBoard?.GetRole(node.role_id);
                if (role is null)
                {
                    if (IsDebug == 1) Log.Info("Role Change look id is null of node " + node.id);
                    return;
                }
                if (node.looks is not null) role.SetChangeLook(node.looks);
                if (!string.IsNullOrEmpty(node.look)) role.SetChangeLook(node.look);
            }
            else if (node.prop == NodeTypes.PropBgm)
            {
                Stage.Get<IAudioStage>()?.OnOpenNode(node, Current);
            }
        }
        catch (Exception ex) { Log.Exception(ex, "blank node " + node.id); }
    }

    public static partial bool NextIdFunction(ChatInfoModel? chat)
    {
        if (chat is null || string.IsNullOrEmpty(chat.next_id_function)) return false;
        var name = chat.next_id_function;
        // A node names a function; anything that is not a plain name is never run as script.
        if (!Orvo.Scripting.ScriptRunner.IsFunctionName(name))
        {
            Log.Warning("next_id_function \"" + name + "\" of " + chat.id + " is not a function name; following next_id.");
            return false;
        }
        if (StoryBoard?.IsContainLuaFunction(name) == true && DoStingAction is not null)
        {
            if (!chat.isRunNextIdFunction)
            {
                if (!name.Contains("()", StringComparison.Ordinal)) name += "()";
                chat.isRunNextIdFunction = true;
                pendingScriptNode = chat;
                RunScript(name);
                return true;
            }
            chat.isRunNextIdFunction = false;
            if (ReferenceEquals(pendingScriptNode, chat)) pendingScriptNode = null;
            return false;
        }
        if (IsDebug == 1) Log.Info("Not found next_id_function:" + name);
        return false;
    }

    private static void SetProgressBar()
    {
        var count = StoryBoard?.ChatCount ?? 0;
        var fraction = count > 0 ? Math.Clamp(NodeFinishCount / (float)count, 0f, 1f) : 0f;
        Stage.Get<IProgressBar>()?.SetProgress(fraction);
    }
}
