/*
 * Pins down Easing.Evaluate at three points for each curve listed: progress 0, 1 and 0.5. The half
 * values catch a curve that is wired to the wrong formula, since the ends alone look alike. In the
 * table an Out curve's half value is one minus that of its In curve, such as 0.75 against 0.25 for
 * Quad, and the InOut curves cross at 0.5.
 */
using Orvo.Engine.Tweening;

namespace Orvo.Engine.Tests.Tweening;

public class EasingTests
{
    // Values at 0.5 worked out by hand from the usual closed forms.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]      // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.70710678f)]     // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]         // 2^-5
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397460f)]      // 1 - sqrt(3)/2
    [InlineData(Ease.OutCirc, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]      // 2.70158/8 - 1.70158/4
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]    // -2^-5 * sin(pi/6)
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]      // 1 - 7.5625 * (0.5 - 1.5/2.75)^2 - 0.75
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Every_curve_starts_at_0_ends_at_1_and_passes_its_half_value(Ease ease, float half)
    {
        // The ends are compared without tolerance, so that a finished tween can land exactly on
        // its end value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Five decimals absorb float rounding in the sine, power and root terms.
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
    }
}
