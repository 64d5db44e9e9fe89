using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

/// <summary>The part of the saved state that is not a character's own look.</summary>
public sealed partial class SnapShotOther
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

    /// <summary>Members a newer writer added; kept and written back after the known ones.</summary>
    internal OrderedDictionary<string, JsonElement>? unknownMembers;

    public SnapShotOther() { }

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
        if (string.IsNullOrEmpty(roleId) || look is null)
        {
            Log.Warning("SaveChangeLook: no role id or look, nothing saved.");
            return;
        }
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
        else SceneBgPosList.Add(new SceneBgPosInfo { SceneBgName = sceneBgName ?? "", PosType = posType });
        NoticeNative();
    }

    /// <summary>Records a choice under its chapter once; the state is sent also when it was there already.</summary>
    public void SaveOptionSelect(string chapterIndex, string nodeId)
    {
        if (chapterIndex is null || string.IsNullOrEmpty(nodeId))
        {
            Log.Warning("SaveOptionSelect: no chapter index or id, nothing saved.");
            return;
        }
        OptionSelects ??= new Dictionary<string, List<string>>();
        if (!OptionSelects.TryGetValue(chapterIndex, out var chosen)) OptionSelects[chapterIndex] = chosen = new List<string>();
        if (!chosen.Contains(nodeId)) chosen.Add(nodeId);
        NoticeNative();
    }

    public void RemoveOptionSelect(string chapterIndex, string nodeId)
    {
        if (chapterIndex is null || nodeId is null || OptionSelects is null) return;
        if (OptionSelects.TryGetValue(chapterIndex, out var chosen) && chosen.Remove(nodeId)) NoticeNative();
    }

    /// <summary>Stores the choice of a select group, replacing the earlier one; <paramref name="json"/> holds "id", "type" and "res".</summary>
    public void SaveDressUpSelect(string chapterIndex, string roleId, string selectGroup, string json)
    {
        if (chapterIndex is null || roleId is null || selectGroup is null)
        {
            Log.Warning("SaveDressUpSelect: no chapter index, role or select group, nothing saved.");
            return;
        }
        DressUpSelect choice;
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            choice = new DressUpSelect(doc.RootElement, "dress-up choice");
        }
        catch (Exception ex) when (ex is JsonException or ChapterDataException)
        {
            Log.Error($"SaveDressUpSelect: the choice is not a JSON object with \"id\", \"type\" and \"res\", nothing saved: {ex.Message}");
            return;
        }
        SaveDressUpSelect(chapterIndex, roleId, selectGroup, choice);
    }

    public void SaveDressUpSelect(string chapterIndex, string roleId, string selectGroup, DressUpSelect choice)
    {
        if (chapterIndex is null || roleId is null || selectGroup is null || choice is null) return;
        DressUpSelects ??= new();
        if (!DressUpSelects.TryGetValue(chapterIndex, out var roles)) DressUpSelects[chapterIndex] = roles = new();
        if (!roles.TryGetValue(roleId, out var groups)) roles[roleId] = groups = new();
        groups[selectGroup] = choice;
        NoticeNative();
    }

    public void NoticeNative()
    {
        if (string.IsNullOrEmpty(ChapterId)) ChapterId = NarrixManager.ChapterId ?? "";
        owner?.SaveSnapShot();
    }
}
