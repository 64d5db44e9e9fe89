/*
 * Turns a tween's linear progress into the fraction of the way its value should have moved.
 * Evaluate settles both ends first, then picks one formula by ease, so the formulas only see t
 * strictly between 0 and 1. The bounce eases all reflect or rescale OutBounce, and whole-number
 * powers go through Pow. Nothing is stored between calls, so a result depends only on its
 * arguments.
 */
namespace Orvo.Engine.Tweening;

/// <summary>Evaluates an <see cref="Ease"/> at a normalised time.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of t * 10: the sine repeats every 3 units, which is 0.3 of t.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// The eased fraction at <paramref name="t"/> in 0..1. Every curve gives exactly 0 at 0 and 1 at 1,
    /// so a tween lands on its end value; Back and Elastic leave 0..1 in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The negated test also sends NaN to 0. Returning early keeps the ends exact: InExpo's
        // formula would give 2^-10, about 0.001, at 0.
        if (!(t > 0)) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The second half is the first turned about (0.5, 0.5): t = 0.25 gives 0.125 and t =
            // 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2
                    : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2;
            // Dips below 0 before rising: about -0.088 at t = 0.5.
            case Ease.InBack: return (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                return 1 + (BackOvershoot + 1) * Pow(t - 1, 3) + BackOvershoot * Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2 * t, 2) * ((BackOvershootInOut + 1) * 2 * t - BackOvershootInOut) / 2
                    : (Pow(2 * t - 2, 2) * ((BackOvershootInOut + 1) * (t * 2 - 2) + BackOvershootInOut) + 2) / 2;
            case Ease.InElastic:
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * ElasticPeriod) + 1;
            case Ease.InOutElastic:
                // Both halves meet at 0.5, where the sine's angle is -1.125 * 2π / 4.5 = -π/2.
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * ElasticPeriodInOut)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * ElasticPeriodInOut) / 2 + 1;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas, each shifted to its own lowest point. Since n = d * d, neighbouring arcs
    /// meet at 1: at t = 1/d the second gives 0.25 + 0.75. Changing one constant alone breaks the
    /// joins.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1. Odd powers keep the sign, which OutBack
    /// needs for its negative t - 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }
}
