namespace Orvo.Narrix.Core;

/// <summary>The camera side last used on one background.</summary>
public sealed class SceneBgPosInfo
{
    public string SceneBgName = "";
    public PosType PosType = PosType.Center;
}
