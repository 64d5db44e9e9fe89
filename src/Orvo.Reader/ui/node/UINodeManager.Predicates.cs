using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

public sealed partial class UINodeManager
{
    /// <summary>A node shown in the plain text box: not a note, announcement, role change or scene show, and not in a conversation scene.</summary>
    public static bool IsNormalTextUINode(ChatInfoModel? chat)
    {
        if (chat is null) return false;
        if (chat.actionType is ActionType.Note or ActionType.Announcement or ActionType.RoleChange or ActionType.SceneShow) return false;
        return !NarrixManager.IsSpecialScene(chat);
    }

    /// <summary>
    /// Whether <paramref name="next"/> continues the narration box of <paramref name="chat"/>; the first
    /// node of a reading (no previous one) counts as a continuation.
    /// </summary>
    public static bool IsContinuityAction(ChatInfoModel? chat, ChatInfoModel? next)
    {
        if (chat is null || next is null) return true;
        return chat.type == NodeTypes.Action && next.type == NodeTypes.Action && IsNormalTextUINode(next);
    }
}
