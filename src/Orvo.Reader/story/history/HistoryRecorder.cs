using Orvo.Core.Framework;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.History;

/// <summary>
/// Writes the read path as the story moves: each node that opens, and after a choice closes, the
/// option that was taken. A resumed reading opens again at the node it stopped at, which is the
/// last one kept already: it is not written twice.
/// </summary>
public sealed class HistoryRecorder(Module module) : Processor(module)
{
    public override List<Type>? ListenModuleEvents() => [typeof(OpenNodeEvent), typeof(CloseNodeEvent)];

    public override void ReceivedModuleEvent(ModuleEvent me)
    {
        switch (me)
        {
            case OpenNodeEvent { ChatNode: { } chat } open:
                Opened(chat, open.PreviousNode);
                break;
            case CloseNodeEvent { ChatNode: { } chat }:
                Closed(chat);
                break;
        }
    }

    private static void Opened(ChatInfoModel chat, ChatInfoModel? previous)
    {
        var book = NarrixManager.BookId;
        var chapter = NarrixManager.ChapterId;
        if (previous is null && ReadPath.Load(book, chapter) is { Count: > 0 } path && path[^1] == chat.id) return;
        ReadPath.Append(book, chapter, chat.id);
    }

    private static void Closed(ChatInfoModel chat)
    {
        ReadNodes.MarkRead(chat.id);
        if (chat.options is not { Count: > 0 } options) return;
        // The option item stores the option taken before it asks the story to go on.
        var taken = LocalRecords.GetString(LocalRecords.Keys.PreviousOptionId(NarrixManager.BookId, NarrixManager.ChapterId));
        if (taken.Length > 0 && options.Contains(taken)) ReadPath.Append(NarrixManager.BookId, NarrixManager.ChapterId, taken);
    }
}
