using Orvo.Core.Framework;
using Orvo.Core.Session;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Narrix.Util;

namespace Orvo.Narrix;

/// <summary>
/// Writes the read path as the story moves: each node as it is shown (when the host is told of it,
/// so the path and the host's saved place agree), and after a choice closes, the option that was
/// taken (after a dress-up panel with named items, the item confirmed). A resumed reading opens again at the node the host saved: the path goes back to that
/// node's last visit (an author's jump to a node read before does the same), and the node is not
/// written twice.
/// </summary>
public sealed class HistoryRecorder(Module module) : Processor(module)
{
    public override List<Type>? ListenModuleEvents() => [typeof(CloseNodeEvent)];

    public override void ReceivedModuleEvent(ModuleEvent me)
    {
        if (me is CloseNodeEvent { ChatNode: { } chat }) Closed(chat);
    }

    private sealed class ShownState
    {
        public ChatInfoModel? Node;
    }

    /// <summary>The node whose presenter opened last: a node the controller has chosen is on screen only once it is this one.</summary>
    public static ChatInfoModel? LastShown => ReadingSession.Current.State<ShownState>().Node;

    /// <summary>The node pipeline shows a node (its presenter opens and the host hears of it).</summary>
    public static void Shown(ChatInfoModel chat, ChatInfoModel? previous)
    {
        ReadingSession.Current.State<ShownState>().Node = chat;
        var book = NarrixManager.BookId;
        var chapter = NarrixManager.ChapterId;
        if (previous is null)
        {
            var path = ReadPath.Load(book, chapter);
            if (LastIndexOf(path, chat.id) is var at and >= 0)
            {
                ReadPath.Truncate(book, chapter, at + 1);
                return;
            }
            // Resumed with no path kept: the way there from the graph and the saved choices, when it is certain.
            if (path.Count == 0 && NarrixManager.StoryBoard is { } board && chat.id != board.StartChat
                && PathGuess.Walk(board, chat.id, NarrixManager.ChapterIndex) is { } guess)
            {
                foreach (var id in guess) ReadPath.Append(book, chapter, id);
                return;
            }
        }
        ReadPath.Append(book, chapter, chat.id);
    }

    private static int LastIndexOf(IReadOnlyList<string> path, string id)
    {
        for (var i = path.Count - 1; i >= 0; i--)
            if (path[i] == id) return i;
        return -1;
    }

    private static void Closed(ChatInfoModel chat)
    {
        ReadNodes.MarkRead(chat.id);
        if (chat.selection_nodes is { Count: > 0 } items)
        {
            // A dress-up panel stores "item id|description" of the item confirmed, before it goes on.
            var stored = LocalRecords.GetString(LocalRecords.Keys.PreviousOptionIdOf(NarrixManager.BookId, NarrixManager.ChapterId, chat.type));
            var item = stored.Split('|')[0];
            if (item.Length > 0 && items.Any(i => i.id == item)) ReadPath.Append(NarrixManager.BookId, NarrixManager.ChapterId, item);
            return;
        }
        if (chat.options is not { Count: > 0 } options) return;
        // The option item stores the option taken before it asks the story to go on.
        var taken = LocalRecords.GetString(LocalRecords.Keys.PreviousOptionId(NarrixManager.BookId, NarrixManager.ChapterId));
        if (taken.Length > 0 && options.Contains(taken)) ReadPath.Append(NarrixManager.BookId, NarrixManager.ChapterId, taken);
    }
}
