/*
 * Pins the reading bar's fill curve and the timing of the covering curtains. Curtain tests start a
 * fade through ShowByType or the popup manager, run the host's clock for a set time and compare
 * the alpha. Timed curtains clear by themselves, while the loading cover stays until it is hidden.
 */
using Orvo.Core.IOC;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Reader.Tests.Chrome;

public class ProgressAndCurtainTests : ChromeTest
{
    /// <summary>
    /// Two straight pieces meet at 0.75. Below it the fill is progress × 0.95 / 0.75, so 0.375
    /// gives 0.475; above it the last 0.05 is spread over the last quarter, so 0.875 gives 0.975.
    /// Values outside 0 to 1 are clamped, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.375f, 0.475f)]
    [InlineData(0.75f, 0.95f)]
    [InlineData(0.875f, 0.975f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_bar_fills_95_percent_by_three_quarters_and_stays_within_itself(float progress, float scale)
    {
        var bar = IOC.Resolve<ReadingProgress>()!;
        bar.SetProgress(progress);
        Assert.Equal(scale, bar.Fill, 4);
    }

    [Fact]
    public void The_bar_starts_empty() => Assert.Equal(0f, IOC.Resolve<ReadingProgress>()!.Fill);

    // Alpha after t seconds of each curtain; the fades use the default quadratic-out easing.
    [Theory]
    [InlineData("transition", 1, 0.0, 0.0)]
    [InlineData("transition", 1, 0.2, 0.75)]
    [InlineData("transition", 1, 0.4, 1.0)]
    [InlineData("transition", 1, 0.59, 1.0)]
    [InlineData("transition", 1, 0.75, 0.25)]
    [InlineData("transition", 1, 0.9, 0.0)]
    [InlineData("transition", 2, 0.15, 0.75)]
    [InlineData("transition", 2, 0.3, 1.0)]
    [InlineData("transition", 2, 0.39, 1.0)]
    [InlineData("transition", 2, 0.7, 0.0)]
    [InlineData("transition", 0, 0.0, 1.0)]
    [InlineData("transition", 0, 0.09, 1.0)]
    [InlineData("transition", 0, 0.25, 0.0)]
    [InlineData("loading", 1, 0.4, 1.0)]
    [InlineData("loading", 1, 0.9, 0.0)]
    [InlineData("loading", 2, 0.09, 1.0)]
    [InlineData("loading", 2, 0.25, 0.0)]
    public void Each_curtain_keeps_its_timings(string popup, int type, double at, double alpha)
    {
        CurtainPopup curtain = popup == "transition" ? Popups.OpenPopup<TransitionPopup>()! : Popups.OpenPopup<LoadingPopup>()!;
        // For transition type 1 at 0.2 s, half of the 0.4 s fade-in has passed: 1 - 0.5² = 0.75.
        // At 0.75 s, half of the fade-out from 0.6 to 0.9 s has passed, leaving 0.25.
        curtain.ShowByType(type);
        // A time of zero runs no frame, so those rows check the alpha that ShowByType sets at
        // once.
        if (at > 0) Host.RunFor(at);
        Assert.Equal(alpha, curtain.Alpha, 0.03);
    }

    [Fact]
    public void A_transparent_curtain_never_takes_a_tap_and_a_new_curtain_replaces_the_running_one()
    {
        Popups.ShowTransitionPopup(1);
        Host.RunFor(0.3);
        // Type 0 starts fully opaque and is gone by 0.25 s, so the waits below look once inside
        // its hold and once after its end.
        Popups.ShowTransitionPopup(0);
        Host.RunFor(0.1);
        Assert.Equal(1f, Popups.Get<TransitionPopup>()!.Alpha, 2);
        Host.RunFor(0.5);
        var curtain = Popups.Get<TransitionPopup>()!;
        Assert.Equal(0f, curtain.Alpha, 3);
        Assert.False(curtain.IsPlaying);
        // At zero alpha the image would still catch taps meant for the stage, so its raycast
        // target has to be off.
        Assert.False(curtain.GetComponent<Orvo.Engine.UI.Image>()!.RaycastTarget);
    }

    [Fact]
    public void The_loading_cover_holds_until_hidden_and_then_clears()
    {
        Popups.ShowLoadingPopup();
        // Longer than any timed curtain in the table above, so a cover still opaque here is held
        // and not merely slow.
        Host.RunFor(3);
        Assert.Equal(1f, Popups.Get<LoadingPopup>()!.Alpha);
        Popups.HideLoadingPopup();
        Host.RunFor(0.3);
        Assert.Equal(0f, Popups.Get<LoadingPopup>()!.Alpha, 3);
    }
}
