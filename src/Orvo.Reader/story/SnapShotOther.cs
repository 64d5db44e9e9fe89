namespace Orvo.Narrix.Core;

/// <summary>The part of the saved state that is not a character's own look.</summary>
public sealed class SnapShotOther
{
    /// <summary>The chapter the chapter-bound fields (music, background) belong to.</summary>
    public string ChapterId = NarrixManager.ChapterId ?? "";
    public string ChapterBgm = "";
    public SceneBgResInfo? SceneBgResInfo;
    public string LeftRoleId = "";
    public List<SceneBgPosInfo>? SceneBgPosList;
    public Dictionary<string, RoleLook>? RoleChangeLooks;
    /// <summary>Chapter index (decimal text) → chosen options ("choice_" + option id, "res_" + item id).</summary>
    public Dictionary<string, List<string>>? OptionSelects;
    /// <summary>Chapter index → role id → select group → choice.</summary>
    public Dictionary<string, Dictionary<string, Dictionary<string, DressUpSelect>>>? DressUpSelects;

    internal SnapShot? owner;

    public void SaveBgm(string bgm)
    {
        bgm ??= "";
        if (ChapterBgm.Length != 0 && ChapterBgm == bgm) return;
        ChapterBgm = bgm;
        NoticeNative();
    }

    public void SaveLeftRoleId(string roleId)
    {
        LeftRoleId = roleId ?? "";
        NoticeNative();
    }

    public void SaveChangeLook(string roleId, RoleLook look)
    {
        RoleChangeLooks ??= new Dictionary<string, RoleLook>();
        RoleChangeLooks[roleId] = look;
        NoticeNative();
    }

    public void SaveSceneResInfo(string sceneName, SpecialSceneInfo? info)
    {
        SceneBgResInfo ??= new SceneBgResInfo();
        if (!string.IsNullOrEmpty(sceneName)) SceneBgResInfo.SetSceneBgName(sceneName);
        if (info is not null) SceneBgResInfo.ChangeSpecialSceneInfo(info);
        else SceneBgResInfo.RemoveSpecialSceneInfo("sc");
        NoticeNative();
    }

    /// <summary>Records the camera side on a background; the same side again sends nothing.</summary>
    public void SaveSceneBgPos(string sceneBgName, PosType posType)
    {
        SceneBgPosList ??= new List<SceneBgPosInfo>();
        var entry = SceneBgPosList.Find(p => p.SceneBgName == sceneBgName);
        if (entry is not null)
        {
            if (entry.PosType == posType) return;
            entry.PosType = posType;
        }
        else SceneBgPosList.Add(new SceneBgPosInfo { SceneBgName = sceneBgName, PosType = posType });
        NoticeNative();
    }

    public void NoticeNative()
    {
        if (string.IsNullOrEmpty(ChapterId)) ChapterId = NarrixManager.ChapterId ?? "";
        owner?.SaveSnapShot();
    }
}
