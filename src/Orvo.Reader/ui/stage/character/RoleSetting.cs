using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.UI.Character;

/// <summary>The choices of one part a dress-up node browses, and the one shown.</summary>
public sealed class RoleSetting
{
    public RoleSettingType SettingType;

    /// <summary>The selection names, in the node's order.</summary>
    public string[] Sections = [];

    /// <summary>The image file of each selection; an entry is null when there is none.</summary>
    public string?[] SettingFiles = [];

    public int Index;
    public int Count;
}
