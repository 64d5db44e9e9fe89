/*
 * Passes a music or sound switch from the settings on to the audio stage; with no stage present
 * nothing happens, and an exception is only logged.
 */
using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.Modules;

public sealed class SettingProcessor(Module module) : Processor(module)
{
    public override List<Type>? ListenModuleEvents() => [typeof(SettingEvent)];

    public override void ReceivedModuleEvent(ModuleEvent me)
    {
        if (me is not SettingEvent e) return;
        try { Stage.Get<IAudioStage>()?.SetAudioFlag(e.SettingType, e.IsOn); }
        catch (Exception ex) { Log.Exception(ex, "SetAudioFlag"); }
    }
}
