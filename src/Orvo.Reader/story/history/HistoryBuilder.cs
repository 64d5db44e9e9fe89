using Orvo.Narrix.Core;

namespace Orvo.Narrix;

/// <summary>
/// Builds the history of a chapter from its story graph and the read path: every node on the path
/// becomes what the reader saw of it, with the names the characters have now; a conversation's
/// nodes stay one conversation as long as the path stays in it. Nodes the chapter no longer has
/// are left out, and so are nodes with nothing to read (scene shows; a dress-up panel shows only the
/// item confirmed in it, when its items have names).
/// </summary>
public static class HistoryBuilder
{
    public static List<HistoryEntry> Build(StoryBoard? board, IReadOnlyList<string> path)
    {
        var entries = new List<HistoryEntry>();
        if (board is null) return entries;
        ChatInfoModel? previous = null;
        for (var i = 0; i < path.Count; i++)
        {
            // After a dress-up panel, the item confirmed in it (its ids are the panel's, not nodes).
            if (previous?.selection_nodes?.FirstOrDefault(s => s.id == path[i]) is { } item)
            {
                var title = (item.title.Length > 0 ? item.title : item.desc).Trim();
                if (title.Length > 0) entries.Add(new HistoryEntry { Kind = HistoryKind.Choice, NodeId = previous.id, Text = title });
                previous = null;
                continue;
            }
            var node = board.GetNextChat(path[i]);
            previous = node;
            if (node is null) continue;
            var isLast = i == path.Count - 1;
            if (node.sceneType == "message" && AddToThread(entries, board, node)) continue;
            Add(entries, board, node, isLast);
        }
        return entries;
    }

    /// <summary>The history of the chapter being read.</summary>
    public static List<HistoryEntry> Current() => Build(NarrixManager.StoryBoard, ReadPath.Current);

    private static string Text(ChatInfoModel node, StoryBoard board) => node.ModifyRoleContent(board).Trim();

    private static string Name(StoryBoard board, string roleId) => board.GetRole(roleId)?.GetRoleName() ?? "";

    private static void Add(List<HistoryEntry> entries, StoryBoard board, ChatInfoModel node, bool isLast)
    {
        var text = Text(node, board);
        switch (node.type)
        {
            case NodeTypes.OptionChat:
                if (text.Length > 0) entries.Add(new HistoryEntry { Kind = HistoryKind.Choice, NodeId = node.id, Text = text });
                return;
            case NodeTypes.Chat or NodeTypes.SelectChat or NodeTypes.SelectRoleName:
                if (text.Length > 0) entries.Add(Line(board, node, text));
                // The name given shows once the reader has gone on from the entry.
                if (node.type == NodeTypes.SelectRoleName && !isLast && Name(board, node.role_id) is { Length: > 0 } name)
                    entries.Add(new HistoryEntry { Kind = HistoryKind.Choice, NodeId = node.id, RoleId = node.role_id, Text = name });
                return;
            case NodeTypes.Action or NodeTypes.Item:
                if (node.actionType == ActionType.SceneShow || text.Length == 0) return;
                entries.Add(new HistoryEntry { Kind = HistoryKind.Narration, NodeId = node.id, Text = text });
                return;
        }
    }

    private static HistoryEntry Line(StoryBoard board, ChatInfoModel node, string text)
    {
        var name = Name(board, node.role_id);
        if (node.role_id.Length == 0 || name.Length == 0)
            return new HistoryEntry { Kind = HistoryKind.Narration, NodeId = node.id, Text = text };
        return new HistoryEntry
        {
            Kind = HistoryKind.Line, NodeId = node.id, RoleId = node.role_id, Speaker = name, Text = text,
            ChatType = node.mind ? ChatType.Mind : node.chatType,
        };
    }

    /// <summary>Adds a node of a conversation to the one under way, or starts one; false for a node that is no part of one.</summary>
    private static bool AddToThread(List<HistoryEntry> entries, StoryBoard board, ChatInfoModel node)
    {
        var withId = node.withId is { Length: > 0 } w ? w : "none";
        var thread = entries.Count > 0 && entries[^1] is { Kind: HistoryKind.Thread } last && last.WithId == withId ? last : null;
        if (thread is null)
        {
            thread = new HistoryEntry
            {
                Kind = HistoryKind.Thread, NodeId = node.id, WithId = withId,
                Partners = withId == "none" ? [] : withId.Split('_', StringSplitOptions.RemoveEmptyEntries),
            };
            entries.Add(thread);
        }
        var text = Text(node, board);
        if (text.Length == 0) return true;
        var own = node.type == NodeTypes.OptionChat || board.GetChatPosId(node) == "left";
        var speaker = node.type == NodeTypes.OptionChat ? "" : Name(board, node.role_id);
        var kind = node.type is NodeTypes.Action or NodeTypes.Item ? MessageKind.Narration
            : node.mind || node.chatType == ChatType.Mind ? MessageKind.Thought
            : MessageKind.Message;
        thread.Messages.Add(new HistoryMessage(node.id, kind, node.role_id, speaker, text, own));
        return true;
    }
}
