namespace Orvo.Engine.Animation;

/// <summary>Keyed element properties and sprite frames over time. Clips are data: see <see cref="AnimationClipJson"/>.</summary>
public sealed class AnimationClip
{
    private float? length;

    public string Name { get; set; } = "";

    /// <summary>Seconds; when not set, the time of the last key of any track.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            // Asked every frame by a playing animator: loops, no allocations.
            float max = 0;
            foreach (var t in Tracks) max = Math.Max(max, t.Duration);
            foreach (var t in SpriteTracks) max = Math.Max(max, t.Duration);
            return max;
        }
        set => length = value < 0 ? 0 : value;
    }

    public bool HasExplicitLength => length.HasValue;

    /// <summary>Looping clips start over at their end; others hold their last frame.</summary>
    public bool Loop { get; set; }

    public List<AnimationTrack> Tracks { get; } = new();
    public List<SpriteTrack> SpriteTracks { get; } = new();

    public AnimationClip Add(AnimationTrack track) { Tracks.Add(track); return this; }
    public AnimationClip Add(SpriteTrack track) { SpriteTracks.Add(track); return this; }

    public override string ToString() => $"AnimationClip '{Name}' {Length}s{(Loop ? " loop" : "")}";
}
