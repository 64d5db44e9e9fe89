namespace Orvo.Narrix.Core;

/// <summary>Writers and readers of the saved reading state, with the old node table as fallback.</summary>
public sealed partial class StoryBoard
{
    public SnapShot EnsureSnapShot() => snapShot ??= new SnapShot();

    public void SaveSnapShot() => snapShot?.SaveSnapShot();

    /// <summary>Replaces the saved state with the one restored from the host's "roles_data" (an object, or a string holding one).</summary>
    public void SetSnapShotInfo(System.Text.Json.JsonElement json) => snapShot = new SnapShot(json, this);

    public void SetSnapShotInfo(string? json) => snapShot = new SnapShot(json, this);

    /// <summary>Hands a restored reader's own look to the role, when the role is in the chapter.</summary>
    public void SetRoleLook(string roleId, RoleLook look)
    {
        if (!string.IsNullOrEmpty(roleId) && roleInfoDict.TryGetValue(roleId, out var role)) role.SetRoleLook(look);
    }

    public void SetRoleChangLook(string roleId, RoleLook look)
    {
        if (!string.IsNullOrEmpty(roleId) && roleInfoDict.TryGetValue(roleId, out var role)) role.SetRoleChangeLook(look);
    }

    public void SetSceneBgPos(string bgName, PosType posType)
    {
        var state = EnsureSnapShot();
        if (string.IsNullOrEmpty(bgName)) return;
        state.SaveSceneBgPos(bgName, posType);
    }

    public void SetSceneBgRes(string bgName, SpecialSceneInfo? info) => EnsureSnapShot().SaveSceneBgRes(bgName, info);

    public void SetChapterBgm(string bgmName) => EnsureSnapShot().SaveBgm(bgmName);

    public void SetLeftRoleId(string leftRoleId) => EnsureSnapShot().SaveLeftRoleId(leftRoleId);

    public void SetChangeLook(string roleId, RoleLook look) => EnsureSnapShot().SaveChangeLook(roleId, look);

    public string GetChapterBgm(ChatInfoModel? chat)
    {
        var saved = snapShot?.snapShotOther.ChapterBgm;
        if (!string.IsNullOrEmpty(saved)) return saved;
        return GetOldChatInfo(chat?.id)?.bgm_id ?? "";
    }

    public string GetLeftRoleId() => snapShot?.snapShotOther.LeftRoleId ?? "";

    public string GetSceneBgName(ChatInfoModel? chat)
    {
        if (chat is null) return "";
        if (chat.scene_bg.Length > 0) return chat.scene_bg;
        var saved = snapShot?.snapShotOther.SceneBgResInfo?.SceneBgName;
        if (!string.IsNullOrEmpty(saved)) return saved;
        return GetOldChatInfo(chat.id)?.scene_bg ?? "";
    }

    public PosType GetSceneBgPos(ChatInfoModel? chat)
    {
        var list = snapShot?.snapShotOther.SceneBgPosList;
        if (list is null) return PosType.Center;
        var name = GetSceneBgName(chat);
        return list.Find(p => p.SceneBgName == name)?.PosType ?? PosType.Center;
    }

    public SpecialSceneInfo? GetSceneBgDynamic(ChatInfoModel? chat)
    {
        if (chat is null) return null;
        return chat.GetDynamicSceneInfo()
            ?? snapShot?.snapShotOther.SceneBgResInfo?.GetSpecialSceneInfo("sc", GetSceneBgName(chat));
    }

    /// <summary>The node's look; "" when the role wears a saved change look (which then applies); else the old node's look.</summary>
    public string GetRoleLook(ChatInfoModel? chat)
    {
        if (chat is null) return "";
        if (chat.look.Length > 0) return chat.look;
        if (snapShot?.snapShotOther.RoleChangeLooks is { } changed && changed.ContainsKey(chat.role_id)) return "";
        return GetOldChatInfo(chat.id)?.look ?? "";
    }

    public DressUpSelect? GetDressUpSelect(int chapterIndex, string roleId, string selectGroup)
    {
        var all = snapShot?.snapShotOther.DressUpSelects;
        if (all is null || roleId is null || selectGroup is null) return null;
        return all.TryGetValue(chapterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), out var roles)
            && roles.TryGetValue(roleId, out var groups)
            && groups.TryGetValue(selectGroup, out var choice) ? choice : null;
    }

    /// <summary>Whether the option was chosen in that chapter; ids are also matched by their last "_" part.</summary>
    public bool IsSelectOption(int chapterIndex, string nodeId)
    {
        var all = snapShot?.snapShotOther.OptionSelects;
        if (all is null || string.IsNullOrEmpty(nodeId)) return false;
        if (!all.TryGetValue(chapterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), out var chosen)) return false;
        return chosen.Contains(nodeId) || chosen.Contains(nodeId.Split('_')[^1]);
    }
}
