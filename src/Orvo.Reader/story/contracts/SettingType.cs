namespace Orvo.Narrix.Contracts;

/// <summary>The two switches of the settings popup.</summary>
public enum SettingType
{
    Music = 0,
    Sound = 1,
}
