/*
 * Compares nodes by scene kind, background name and camera position to tell whether a transition
 * cover, a figure's entry or exit, or a camera move is due. Backgrounds and camera positions come
 * from the current StoryBoard and figure presence from the stage; the paid-operation calls at the
 * end are forwarded to Operation. Without a StoryBoard, character stage or Operation the answers
 * fall back to defaults instead of throwing.
 */
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;

namespace Orvo.Narrix;

// Questions the stage and the presenters ask about nodes; none of them changes anything.
public static partial class NarrixManager
{
    public static bool IsSelectRoleDressUp(ChatInfoModel? chat) => chat is not null && IsSelectRoleDressUp(chat.type);

    /// <summary>Skin, hair, cloth and outfit selections ("select_role_item" is not one).</summary>
    public static bool IsSelectRoleDressUp(string? type) =>
        type is NodeTypes.SelectRoleSkin or NodeTypes.SelectRoleHair or NodeTypes.SelectRoleCloth or NodeTypes.SelectRoleOutfit;

    /// <summary>A text-message or phone-call node.</summary>
    public static bool IsSpecialScene(ChatInfoModel? chat) => chat is not null && chat.sceneType is "message" or "phone";

    public static bool IsChatHaveBeforeOrAllSceneShow(ChatInfoModel? chat) =>
        chat is not null && (chat.GetBeforeSceneInfo() is not null || chat.GetAllSceneInfo() is not null);

    public static bool IsChatHaveAfterOrAllSceneShow(ChatInfoModel? chat) =>
        chat is not null && (chat.GetAfterSceneInfo() is not null || chat.GetAllSceneInfo() is not null);

    /// <summary>
    /// A missing board or background becomes "". IsWillChangeSceneBg treats that as unknown, while
    /// IsNodeSceneChange compares it like a name of its own.
    /// </summary>
    private static string BgName(ChatInfoModel? chat) => StoryBoard?.GetSceneBgName(chat) ?? "";

    /// <summary>
    /// Both names must be known: "a" to "b" is a change, "" to "b" is not. Message and phone nodes
    /// on either side rule it out.
    /// </summary>
    public static bool IsWillChangeSceneBg(ChatInfoModel? current, ChatInfoModel? next)
    {
        if (current is null || next is null || IsSpecialScene(current) || IsSpecialScene(next)) return false;
        var a = BgName(current);
        var b = BgName(next);
        return a.Length > 0 && b.Length > 0 && a != b;
    }

    /// <summary>1: the full fade-through cover; 0: none (2 is the phone and message screens' own).</summary>
    public static int GetShowTransitionType(ChatInfoModel? next)
    {
        var current = Current;
        // Only entering a message or phone scene counts here, not leaving one. With no current
        // node all three tests are false, so the first node is covered only for its own before or
        // all scene.
        if ((current is not null && !IsSpecialScene(current) && IsSpecialScene(next))
            || IsWillChangeSceneBg(current, next)
            || IsChatHaveAfterOrAllSceneShow(current))
            return 1;
        return IsChatHaveBeforeOrAllSceneShow(next) ? 1 : 0;
    }

    public static bool IsWaitShowTransition(ChatInfoModel? current, ChatInfoModel? next) =>
        IsWillChangeSceneBg(current, next) && !IsChatHaveBeforeOrAllSceneShow(next);

    /// <summary>The node's speaker has a figure on stage that is out, so the presenter waits for it to walk in.</summary>
    public static bool IsWaitRoleEnter(ChatInfoModel? chat, ChatInfoModel? previous)
    {
        if (chat is null || chat.type is not (NodeTypes.Chat or NodeTypes.SelectChat)) return false;
        if (chat.chatType == ChatType.VoiceOver || IsSpecialScene(chat) || string.IsNullOrEmpty(chat.role_id)) return false;
        // With no character stage there is nobody to wait for, so the answer is false.
        return Stage.Get<ICharacterStage>()?.IsRoleOut(chat.role_id) ?? false;
    }

    public static bool IsRoleExit(ChatInfoModel? chat, ChatInfoModel? next)
    {
        if (chat is null || string.IsNullOrEmpty(chat.role_id) || string.IsNullOrEmpty(chat.pos_id)) return false;
        if (chat.sceneType is "phone" or "message" || chat.type == NodeTypes.SelectChatRes) return false;
        // The figure leaves when the story ends, turns to a special scene, another speaker or a
        // voice-over, or when the role itself changes.
        if (next is null || IsSpecialScene(next) || next.role_id != chat.role_id
            || next.chatType == ChatType.VoiceOver || next.actionType == ActionType.RoleChange)
            return true;
        // The same speaker stays only if background and camera hold and no scene plays between the
        // two nodes.
        var sameStage = BgName(chat) == BgName(next) && !IsNodeSceneMove(chat, next)
                        && chat.GetAfterSceneInfo() is null && next.GetBeforeSceneInfo() is null
                        && next.type != NodeTypes.SelectChatRes;
        return !sameStage;
    }

    public static bool IsNodeSceneMove(ChatInfoModel? chat, ChatInfoModel? next)
    {
        if (chat is null || next is null) return false;
        if (next.scene_around) return true;
        if (string.IsNullOrEmpty(next.camera_pos)) return false;
        // Without a board the camera counts as standing at Center, as in GetBgMoveTime.
        return next.cameraPosType != (StoryBoard?.GetSceneBgPos(chat) ?? PosType.Center);
    }

    public static bool IsNodeSceneChange(ChatInfoModel? chat, ChatInfoModel? next) =>
        chat is not null && next is not null && BgName(chat) != BgName(next);

    /// <summary>Seconds the camera takes to reach this node's position (1.5 s per step; a sweep from the side).</summary>
    public static float GetBgMoveTime(ChatInfoModel? chat, ChatInfoModel? previous)
    {
        if (chat is null || IsSpecialScene(chat)) return 0;
        // A sweep takes at least 3 s: position value 2 gives (0 + 2) * 1.5 = 3, value 0 gives (2 +
        // 2) * 1.5 = 6.
        if (chat.scene_around) return (Math.Abs((int)chat.cameraPosType - 2) + 2) * 1.5f;
        if (string.IsNullOrEmpty(chat.camera_pos)) return 0;
        var saved = StoryBoard?.GetSceneBgPos(chat) ?? PosType.Center;
        // Going from position value 1 to 3 takes 2 * 1.5 = 3 s; staying put takes 0.
        return Math.Abs((int)chat.cameraPosType - (int)saved) * 1.5f;
    }

    public static bool IsChatBlank(string? chatId) => StoryBoard?.GetNextChat(chatId) is { type: NodeTypes.Blank };

    // ---- paid operations -------------------------------------------------------------------

    public static Orvo.Narrix.Operation.OperationInfoModel? GetOperation(string? chatId) => Operation?.GetOperation(chatId);

    public static void SetOperationPaid(string? chatId) => Operation?.SetOperationPaid(chatId);

    public static void SetOperationPayState(System.Text.Json.JsonElement ids) => Operation?.SetOperationPayState(ids);

    public static bool IsHaveVipOnlyOption() => Operation?.IsHaveVipOnlyOption(Current?.options, FreeOptions) ?? false;
}
