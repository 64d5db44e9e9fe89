namespace Orvo.Narrix.Core;

/// <summary>The scene asset rules of a chapter: the older form keyed by presenter kind, or version-1 rules.</summary>
public sealed class AssetsBundlesInfoModel
{
    public Dictionary<string, AssetsBundlesInfo>? assetsBundlesInfos;
    public List<AssetsBundlesInfoV1>? assetsBundlesInfosV1;
    /// <summary>0 for the older form.</summary>
    public int version;
}

/// <summary>Older form: a bundle for one presenter kind, limited to some nodes (none listed: all nodes).</summary>
public sealed class AssetsBundlesInfo
{
    public string name = "";
    public List<string> nodes = new();
}

/// <summary>Version 1: a bundle and the rule that selects it for a node.</summary>
public sealed class AssetsBundlesInfoV1
{
    public string abPath = "";
    public MatchRule matchRule = new();
}

/// <summary>What a version-1 rule matches: <see cref="key"/> is "node_id", "scene_type" or "type".</summary>
public sealed class MatchRule
{
    public string matchType = "";
    public string key = "";
    public string value = "";
    public List<string> values = new();
}
