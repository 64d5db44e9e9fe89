using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix.UI.Popup;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// A first-time guide over a text node takes the reader's tap: the tap guide on its darkening, the
/// auto-read guide on its tip. The option and dress-up guides leave their elements tappable, so the
/// player's usual taps go through.
/// </summary>
internal static class GuideTap
{
    /// <summary>Taps what the showing guide asks for; false when no guide takes this tap.</summary>
    public static bool TryTap(EngineLoop loop)
    {
        if (GuidManager.S is not { IsGuiding: true } guide) return false;
        if (IOC.Resolve<PopupManager>()?.Get<GuidPopup>() is not { IsShown: true } popup) return false;
        var target = guide.CurrentGuidType switch
        {
            GuidType.NextNode or GuidType.NoteNextNode => popup.Element,
            GuidType.AutoReade => popup.AutoReadTip,
            _ => null,
        };
        if (target is null) return false;
        LoopInput.Start(loop, "Headless tap on the " + guide.CurrentGuidType + " guide", () => LoopInput.TapAt(loop, target));
        return true;
    }
}
