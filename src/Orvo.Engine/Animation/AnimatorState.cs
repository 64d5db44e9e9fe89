namespace Orvo.Engine.Animation;

/// <summary>A state of an animator: a clip played at a speed, and where to go when a clip that plays once ends.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>The state entered when a clip that plays once has ended; empty: stay on its last frame.</summary>
    public string Next { get; set; } = "";
}
