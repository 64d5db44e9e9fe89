namespace Orvo.Engine.Animation;

/// <summary>
/// Where an animator is. <see cref="NormalizedTime"/> runs 0 → 1 over the clip; a clip that plays
/// once stays at 1 when it has ended, a looping clip goes on counting (1.5 = half-way through the second loop).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
