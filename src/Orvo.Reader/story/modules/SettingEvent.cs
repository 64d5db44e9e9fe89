using Orvo.Core.Framework;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.Modules;

/// <summary>The settings popup switched music or sound.</summary>
public sealed class SettingEvent : ModuleEvent
{
    public SettingType SettingType { get; set; }
    public bool IsOn { get; set; }
}
