/*
 * Supplies the arithmetic a tweener needs for its value type, so the generic code runs without
 * type tests. Create picks the implementation once per T; Tweener then calls Add for relative ends
 * and Lerp at each step.
 */
using System.Numerics;

namespace Orvo.Engine.Tweening;

/// <summary>Interpolation and addition for the value types a tween can drive.</summary>
internal abstract class ValueOps<T> where T : struct
{
    /// <summary>
    /// For an unsupported type the throw in Create surfaces as a TypeInitializationException on
    /// first use.
    /// </summary>
    public static readonly ValueOps<T> Instance = Create();

    /// <summary>
    /// t is not clamped, so an overshooting curve extrapolates: 0 to 10 at 1.1 gives 11.
    /// </summary>
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);

    private static ValueOps<T> Create()
    {
        object ops = typeof(T) == typeof(float) ? new FloatOps()
            : typeof(T) == typeof(Vector2) ? new Vector2Ops()
            : typeof(T) == typeof(Vector3) ? new Vector3Ops()
            : typeof(T) == typeof(Color) ? new ColorOps()
            : throw new NotSupportedException($"Tweens cannot drive values of type {typeof(T).Name}.");
        // The cast holds because each branch's class derives from ValueOps of the very type it
        // tested.
        return (ValueOps<T>)ops;
    }

    // a·(1-t) + b·t lands exactly on a at 0 and on b at 1, which a + (b-a)·t does not.
    private sealed class FloatOps : ValueOps<float>
    {
        public override float Lerp(float a, float b, float t) => a * (1 - t) + b * t;
        public override float Add(float a, float b) => a + b;
    }

    private sealed class Vector2Ops : ValueOps<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1 - t) + b * t;
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    }

    private sealed class Vector3Ops : ValueOps<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1 - t) + b * t;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    }

    private sealed class ColorOps : ValueOps<Color>
    {
        public override Color Lerp(Color a, Color b, float t)
        {
            var s = 1 - t;
            return new Color(a.R * s + b.R * t, a.G * s + b.G * t, a.B * s + b.B * t, a.A * s + b.A * t);
        }

        /// <summary>
        /// Alpha is added too, so an offset meant to keep the opacity needs alpha 0.
        /// </summary>
        public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    }
}
