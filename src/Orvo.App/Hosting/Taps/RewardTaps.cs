using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// The chapter-end popup as a reader uses it: once its buttons take clicks, the advert when one is
/// offered (the host decides whether it was watched), then collect (or claim without the advert when
/// the doubling failed); without a gift the countdown moves on, and "endBtn" is tapped when the popup
/// shows no countdown. The popup itself asks for the next chapter.
/// </summary>
public static class RewardTaps
{
    /// <summary>Virtual seconds to wait for the popup to open and take clicks, or for an answer to arrive.</summary>
    public const double Patience = 20;

    /// <summary>Starts taking the gift of the chapter-end popup that is opening, on the loop (the window's too).</summary>
    public static void Collect(EngineLoop loop) => LoopInput.Start(loop, "Headless chapter-end popup", () => Run(loop));

    private static async Task Run(EngineLoop loop)
    {
        var chapter = NarrixManager.ChapterId;
        ChapterEndRewardPopup? popup = null;
        if (!await Until(loop, chapter, () => (popup = Popup()) is { IsShown: true, IsLocked: false }))
        {
            Log.Warning("Headless player: the chapter-end popup of " + chapter + " never took a click");
            return;
        }
        if (NarrixManager.EndDiamondNum == 0)
        {
            // The first showing counts down by itself; a later one waits for "endBtn".
            if (await Until(loop, chapter, () => !popup!.IsShown || popup.IsLocked, 5)) return;
            await TapAt(loop, popup!.EndButton);
            return;
        }
        if (popup!.AdDoubleButton is { Element.ActiveInHierarchy: true } ad)
        {
            await TapAt(loop, ad);
            await Until(loop, chapter, () => !popup.IsLocked);
            if (!popup.isFinishWatchAd)
            {
                await TapAt(loop, popup.DirectClaimButton);
                return;
            }
        }
        await TapAt(loop, popup.ConfirmButton);
    }

    private static ChapterEndRewardPopup? Popup() => IOC.Resolve<PopupManager>()?.Get<ChapterEndRewardPopup>();

    /// <summary>Waits (virtual time) for the condition while the chapter lasts; false when it never held.</summary>
    private static async Task<bool> Until(EngineLoop loop, string chapter, Func<bool> condition, double patience = Patience)
    {
        var deadline = loop.Time.Time + patience;
        await Wait.Until(() => condition() || loop.Time.Time >= deadline || NarrixManager.ChapterId != chapter);
        return NarrixManager.ChapterId == chapter && condition();
    }

    private static Task TapAt(EngineLoop loop, Button? button)
    {
        if (button is { Element.ActiveInHierarchy: true }) return LoopInput.TapAt(loop, button.Element);
        Log.Warning("Headless player: the chapter-end popup has no such button on screen");
        return Task.CompletedTask;
    }
}
