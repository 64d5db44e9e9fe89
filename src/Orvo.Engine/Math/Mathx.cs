/*
 * Computes stateless scalar and vector interpolation, where the clamped forms pass their factor
 * through Clamp01 so results stay between the ends.
 */
using System.Numerics;

namespace Orvo.Engine;

/// <summary>Small float helpers the engine and the reader share.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// Equal ends give 0 instead of dividing by zero; reversed ends work too: (10, 0, 2.5) gives
    /// -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    public static bool Approximately(float a, float b, float eps = 1e-4f) => MathF.Abs(a - b) <= eps;
    /// <summary>
    /// Lands exactly on target once within maxDelta, so repeated calls never overshoot.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
