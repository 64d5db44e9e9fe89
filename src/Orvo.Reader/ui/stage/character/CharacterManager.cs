using System.Text.Json;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using EngineResources = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.UI.Character;

/// <summary>
/// The characters on stage: for every node with a speaker and a place, that role's figure in its look
/// and emotion, walked in from its side; when the speaker does not go on, walked out again. Figures
/// are kept and recycled once they are free.
/// </summary>
public sealed partial class CharacterManager : AutoRegisterComponent, ICharacterStage
{
    public const string RolePath = "Prefabs/Role";
    public const string RoleNamePrefix = "Role_";

    /// <summary>Seconds the next node waits for a leaving speaker.</summary>
    public const float ExitWait = 0.36f;

    public readonly List<Role> roles = new();
    private Template? roleTemplate;
    // Delayed exits of choice nodes, by role id; an entrance of that role cancels its own.
    private readonly Dictionary<string, int> pendingExits = new(StringComparer.Ordinal);
    private int exitTicket;

    public Role GetRole(string roleId, bool isShow)
    {
        var name = RoleNamePrefix + roleId;
        foreach (var r in roles)
            if (r.Element.Name == name) return r;
        if (roles.Count >= 2)
        {
            foreach (var r in roles)
            {
                if (!r.isFree) continue;
                r.Element.Name = name;
                r.ResetRole(roleId, isShow);
                return r;
            }
        }
        var element = CreateFigure();
        element.Name = name;
        var role = element.GetOrAddComponent<Role>();
        role.Initialize(roleId);
        roles.Add(role);
        // A figure asked for only to be looked at stays hidden until a node shows it.
        element.SetActive(isShow);
        return role;
    }

    private Element CreateFigure()
    {
        roleTemplate ??= EngineResources.Load<Template>(RolePath);
        var element = roleTemplate?.Instantiate(Element);
        if (element is not null) return element;
        Log.Error($"Template {RolePath} cannot be loaded; a bare figure is used.");
        element = new Element("Role", Element);
        element.Transform.SetAnchors(new(0.5f, 0), new(0.5f, 0));
        element.Transform.Pivot = new(0.5f, 0);
        return element;
    }

    public bool IsRoleOut(string roleId) => !string.IsNullOrEmpty(roleId) && GetRole(roleId, false).IsExit;

    public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous)
    {
        if (chat is null || string.IsNullOrEmpty(chat.role_id) || string.IsNullOrEmpty(chat.pos_id)) return;
        if (chat.type == NodeTypes.SelectChatRes || chat.sceneType is "phone" or "message") return;
        var board = NarrixManager.StoryBoard;
        var model = board?.GetRole(chat.role_id);
        var look = board?.GetRoleLook(chat) ?? "";
        var dressUp = NarrixManager.IsSelectRoleDressUp(chat);
        if (model is not null)
        {
            if (dressUp) PreviewChoice(model, chat);
            else model.SetTempLook(look);
            model.SetChangeLook(look);
        }
        // The speaker is back before its delayed exit ran: it stays.
        pendingExits.Remove(chat.role_id);
        var role = GetRole(chat.role_id, true);
        role.SetLook(look, true);
        role.SetEmotion(chat.emotion);
        var giveUp = chat.chatType == ChatType.VoiceOver || chat.select_type == SelectType.Action;
        role.SetEnterPos(board?.GetChatPosId(chat) ?? chat.pos_id, !dressUp, giveUp);
        role.Element.SetActive(chat.type != NodeTypes.SelectRoleItem);
    }

    /// <summary>A dress-up node shows the reader's earlier choice of the part, or the first.</summary>
    private static void PreviewChoice(RoleInfoModelV1 model, ChatInfoModel chat)
    {
        var lookType = GetLookType(chat.type);
        var choices = chat.selection_nodes is { Count: > 0 } nodes
            ? nodes.Select(n => n.res is { Count: > 0 } r ? r[0] : "").ToList()
            : chat.selections ?? [];
        if (choices.Count == 0 || lookType.Length == 0) return;
        var index = Math.Max(0, choices.IndexOf(model.GetUserCustomLookOfType(lookType)));
        var json = Orvo.Core.Util.JsonWriter.Object().Add(lookType, choices[index]).EndObject().ToString();
        using var doc = JsonDocument.Parse(json);
        model.SetTempLookByJson(doc.RootElement);
    }

    public static string GetLookType(string? type)
    {
        if (string.IsNullOrEmpty(type)) return "";
        if (type.Contains("skin", StringComparison.Ordinal)) return "skin";
        if (type.Contains("cloth", StringComparison.Ordinal) || type.Contains("outfit", StringComparison.Ordinal)) return "cloth";
        if (type.Contains("hair", StringComparison.Ordinal)) return "hair";
        if (type.Contains("backext", StringComparison.Ordinal)) return "backext";
        if (type.Contains("frontext", StringComparison.Ordinal)) return "frontext";
        return "";
    }

    public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next)
    {
        if (chat is null || !NarrixManager.IsRoleExit(chat, next)) return;
        NarrixManager.AddWaitOpenTime(ExitWait);
        var pos = NarrixManager.StoryBoard?.GetChatPosId(chat) ?? chat.pos_id;
        if (chat.type == NodeTypes.SelectChat)
        {
            // The option list closes first.
            var delay = (chat.options?.Count ?? 0) * 0.2f + 0.6f;
            var ticket = ++exitTicket;
            pendingExits[chat.role_id] = ticket;
            _ = ExitLater(chat.role_id, pos, delay, ticket);
        }
        else
        {
            pendingExits.Remove(chat.role_id);
            GetRole(chat.role_id, true).SetExitPos(pos);
        }
    }

    private async Task ExitLater(string roleId, string pos, float delay, int ticket)
    {
        await Wait.Seconds(delay, this);
        if (!pendingExits.TryGetValue(roleId, out var t) || t != ticket) return;
        pendingExits.Remove(roleId);
        GetRole(roleId, true).SetExitPos(pos);
    }
}
