namespace Orvo.Engine.Animation;

/// <summary>How a curve moves from one key to the next.</summary>
public enum CurveInterpolation
{
    Linear,
    /// <summary>Holds the key's value until the next key (steps, flags, sprite frames).</summary>
    Constant,
    /// <summary>Smoothstep between the two keys: flat at both ends.</summary>
    EaseInOut,
    /// <summary>Cubic Hermite with the keys' out and in tangents (value per second).</summary>
    Tangents,
}
