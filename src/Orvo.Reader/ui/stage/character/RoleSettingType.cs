namespace Orvo.Narrix.UI.Character;

/// <summary>The body part a dress-up node browses; the lower-cased name is the part's folder.</summary>
public enum RoleSettingType
{
    None = 0,
    Skin = 1,
    Cloth = 2,
    Hair = 3,
    Backext = 4,
    Frontext = 5,
}
