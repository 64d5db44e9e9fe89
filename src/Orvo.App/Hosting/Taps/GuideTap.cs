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
    /// <summary>What a reader taps on the showing guide to go on; none when no guide takes the tap.</summary>
    public static Element? Target()
    {
        if (GuidManager.S is not { IsGuiding: true } guide) return null;
        if (IOC.Resolve<PopupManager>()?.Get<GuidPopup>() is not { IsShown: true } popup) return null;
        return guide.CurrentGuidType switch
        {
            GuidType.NextNode or GuidType.NoteNextNode => popup.Element,
            GuidType.AutoReade => popup.AutoReadTip,
            _ => null,
        };
    }
}
