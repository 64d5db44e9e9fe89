namespace Orvo.Engine.Animation;

/// <summary>
/// One key of a curve. <see cref="Interpolation"/> governs the segment that leaves this key;
/// the tangents are used when it is <see cref="CurveInterpolation.Tangents"/>.
/// </summary>
public readonly record struct Keyframe(
    float Time,
    float Value,
    CurveInterpolation Interpolation = CurveInterpolation.Linear,
    float InTangent = 0f,
    float OutTangent = 0f);
