using System.Globalization;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Popup;

/// <summary>One row of the developer tools' node tree: a node, or the group that opens a choice's branches.</summary>
public readonly record struct NodeTreeRow(string Id, int Depth, bool IsGroup, ChatInfoModel Node);

/// <summary>
/// The chapter's nodes as a tree from the start node: a chain follows "next_id", a choice opens one
/// branch per option (or per selection's next node) one level deeper. Every node appears once, where
/// it is first reached; a path that converges on it or loops back to it ends there.
/// </summary>
public sealed class NodeTree
{
    public IReadOnlyList<NodeTreeRow> Rows { get; }
    public string EndNodeId { get; }

    private NodeTree(IReadOnlyList<NodeTreeRow> rows, string endNodeId) => (Rows, EndNodeId) = (rows, endNodeId);

    public static NodeTree Build(StoryBoard? board)
    {
        var rows = new List<NodeTreeRow>();
        var end = "";
        if (board is not { IsInitialize: true }) return new NodeTree(rows, end);
        var placed = new HashSet<string>(StringComparer.Ordinal);
        // Chains still to walk, the next on top; a choice puts its branches above the rest of its own chain.
        var pending = new Stack<(string? Id, int Depth)>();
        pending.Push((board.StartChat, 0));
        while (pending.Count > 0)
        {
            var (id, depth) = pending.Pop();
            while (!string.IsNullOrEmpty(id))
            {
                var node = board.GetNextChat(id);
                if (node is null || !placed.Add(id)) break;
                rows.Add(new NodeTreeRow(id, depth, false, node));
                if (node.end) end = id;
                var branches = Branches(node);
                if (branches.Count > 0)
                {
                    rows.Add(new NodeTreeRow(id, depth, true, node));
                    pending.Push((node.next_id, depth));
                    for (var i = branches.Count - 1; i >= 0; i--) pending.Push((branches[i], depth + 1));
                    break;
                }
                id = node.next_id;
            }
        }
        return new NodeTree(rows, end);
    }

    private static List<string> Branches(ChatInfoModel node)
    {
        if (node.options is { Count: > 0 } options) return options.Where(o => !string.IsNullOrEmpty(o)).Distinct().ToList();
        if (node.selection_nodes is { Count: > 0 } selections && !string.IsNullOrEmpty(selections[0].nextId))
        {
            var next = selections.Select(s => s.nextId).Where(n => !string.IsNullOrEmpty(n)).Distinct().ToList();
            // A dress-up whose choices all go on to one node is a chain, not a fork.
            if (next.Count > 1 || (next.Count == 1 && next[0] != node.next_id)) return next;
        }
        return [];
    }

    /// <summary>
    /// The ids of the nodes whose id or content contains <paramref name="text"/> (ignoring case), in the
    /// order of the number after the last "_" of each id (ids without one last, by id).
    /// </summary>
    public static List<string> Search(StoryBoard? board, string? text)
    {
        if (board is not { IsInitialize: true } || string.IsNullOrWhiteSpace(text)) return [];
        var wanted = text.Trim();
        return board.GetAllChatInfo()
            .Where(p => p.Key.Contains(wanted, StringComparison.OrdinalIgnoreCase)
                || (p.Value.content ?? "").Contains(wanted, StringComparison.OrdinalIgnoreCase))
            .Select(p => p.Key)
            .OrderBy(id => SortNumber(id) is null ? 1 : 0)
            .ThenBy(id => SortNumber(id) ?? 0)
            .ThenBy(id => id, StringComparer.Ordinal)
            .ToList();
    }

    private static long? SortNumber(string id)
    {
        var tail = id[(id.LastIndexOf('_') + 1)..];
        return long.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
