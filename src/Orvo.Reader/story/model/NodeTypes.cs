/*
 * Gathers the strings a node's type is compared with, and decides by exact, case-sensitive match
 * which types are opened on stage; null or an unknown string gives false.
 */
namespace Orvo.Narrix.Core;

/// <summary>The node type strings of the node file.</summary>
public static class NodeTypes
{
    public const string Chat = "chat";
    public const string Action = "action";
    public const string Item = "item";
    public const string SelectChat = "select_chat";
    public const string SelectChatRes = "select_chat_res";
    /// <summary>
    /// SetChangeLook in RoleInfoModelV1 turns skin, hair, cloth and outfit choices into look parts;
    /// cloth and outfit both fill the cloth part.
    /// </summary>
    public const string SelectRoleSkin = "select_role_skin";
    public const string SelectRoleHair = "select_role_hair";
    public const string SelectRoleCloth = "select_role_cloth";
    public const string SelectRoleOutfit = "select_role_outfit";
    public const string SelectRoleItem = "select_role_item";
    public const string SelectRoleName = "select_role_name";
    public const string Blank = "blank";
    public const string OptionChat = "option_chat";

    /// <summary>
    /// Not in IsPresented's list, so either string gives false there.
    /// </summary>
    public const string PropChangeLook = "change_look";
    public const string PropBgm = "bgm";

    /// <summary>Whether nodes of this type are opened on stage; all other types only carry data.</summary>
    public static bool IsPresented(string? type) => type switch
    {
        Chat or Action or Item or SelectChat or SelectChatRes or SelectRoleSkin or SelectRoleHair
            or SelectRoleCloth or SelectRoleOutfit or SelectRoleItem or SelectRoleName => true,
        _ => false,
    };
}
