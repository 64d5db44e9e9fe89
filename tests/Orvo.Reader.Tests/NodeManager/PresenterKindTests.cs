/*
 * Pins down how GetNodeType picks the presenter kind from a node's type, its scene type and its
 * action. It is a pure lookup, so the test needs no stage; each row gives the three inputs and the
 * expected kind, or null when there is none.
 */
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.NodeManager;

public class PresenterKindTests
{
    /// <summary>
    /// Rows that set two inputs at once show which one wins. SceneShow beats a message scene, and a
    /// message scene beats the chat type but not the select_role types or item. Scene types match
    /// as whole words, so "phone_select" falls through to ChatUINode. A Warning action beats the
    /// chat type. Types are case-sensitive: "Chat" gives null, as do an unknown type and a null
    /// one.
    /// </summary>
    [Theory]
    [InlineData("chat", "", ActionType.SceneShow, "ActionSceneShowNode")]
    [InlineData("select_chat", "message", ActionType.SceneShow, "ActionSceneShowNode")]
    [InlineData("chat", "message", ActionType.Normal, "MessageNode")]
    [InlineData("action", "phone", ActionType.Note, "PhoneNode")]
    [InlineData("select_chat", "phone", ActionType.Normal, "PhoneNode")]
    [InlineData("select_role_name", "message", ActionType.Normal, "SelectRoleNameUINode")]
    [InlineData("select_role_item", "phone", ActionType.Normal, "SelectRoleUINode")]
    [InlineData("select_role_cloth", "message", ActionType.Normal, "SelectRoleUINode")]
    [InlineData("item", "message", ActionType.Normal, "ItemNode")]
    [InlineData("chat", "phone_select", ActionType.Normal, "ChatUINode")]
    [InlineData("chat", "message_action", ActionType.Normal, "ChatUINode")]
    [InlineData("action", "", ActionType.Note, "ActionNoteUINode")]
    [InlineData("chat", "", ActionType.Warning, "ActionWarningUINode")]
    [InlineData("action", "", ActionType.Remark, "ActionEditorNotesUINode")]
    [InlineData("action", "", ActionType.Announcement, "SceneIntroduceUINode")]
    [InlineData("action", "", ActionType.RoleChange, "RoleChangeUINode")]
    [InlineData("action", "", ActionType.Normal, "ActionUINode")]
    [InlineData("select_chat", "", ActionType.Normal, "OptionUINode")]
    [InlineData("select_chat_res", "", ActionType.Normal, "OptionImageUINode")]
    [InlineData("select_role_skin", "", ActionType.Normal, "SelectRoleUINode")]
    [InlineData("select_role_hair", "", ActionType.Normal, "SelectRoleUINode")]
    [InlineData("select_role_outfit", "", ActionType.Normal, "SelectRoleUINode")]
    [InlineData("select_role_item", "", ActionType.Normal, "SelectRoleUINode")]
    [InlineData("item", "", ActionType.Normal, "ItemNode")]
    [InlineData("blank", "", ActionType.Normal, null)]
    [InlineData(null, "", ActionType.Normal, null)]
    [InlineData("Chat", "", ActionType.Normal, null)]
    public void The_kind_follows_scene_show_then_conversation_scene_then_action_then_type(string? type, string sceneType, ActionType action, string? kind) =>
        Assert.Equal(kind, UINodeManager.GetNodeType(type, sceneType, action));
}
