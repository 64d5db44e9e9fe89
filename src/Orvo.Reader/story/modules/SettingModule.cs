using Orvo.Core.Framework;

namespace Orvo.Narrix.Modules;

/// <summary>Forwards the settings switches to the audio manager.</summary>
public sealed class SettingModule : Module
{
    public override List<Processor>? ListProcessors() => [new SettingProcessor(this)];
}
