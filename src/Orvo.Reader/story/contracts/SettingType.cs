namespace Orvo.Narrix.Modules;

/// <summary>The two switches of the settings popup.</summary>
public enum SettingType
{
    Music = 0,
    Sound = 1,
}
