namespace Orvo.Narrix.Core;

/// <summary>The current background and its special scenes by type.</summary>
public sealed class SceneBgResInfo
{
    public string SceneBgName = "";
    public Dictionary<string, SpecialSceneInfo>? SpecialSceneInfos;

    public void SetSceneBgName(string name) => SceneBgName = name ?? "";

    public void ChangeSpecialSceneInfo(SpecialSceneInfo info)
    {
        SpecialSceneInfos ??= new Dictionary<string, SpecialSceneInfo>();
        SpecialSceneInfos[info.type] = info;
    }

    public void RemoveSpecialSceneInfo(string type) => SpecialSceneInfos?.Remove(type);

    /// <summary>The scene of that type, only when it belongs to the background named <paramref name="res"/>.</summary>
    public SpecialSceneInfo? GetSpecialSceneInfo(string type, string res) =>
        SpecialSceneInfos is not null && SpecialSceneInfos.TryGetValue(type, out var info) && info.res == res ? info : null;
}
