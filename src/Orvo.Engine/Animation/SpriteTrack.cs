namespace Orvo.Engine.Animation;

/// <summary>A sprite key: from <see cref="Time"/> on, the property shows the sprite of this name.</summary>
public readonly record struct SpriteFrame(float Time, string Sprite);

/// <summary>Sprite frames for one sprite property of one element.</summary>
public sealed class SpriteTrack
{
    private readonly SpriteFrame[] frames;

    public SpriteTrack(string path, string property, IEnumerable<SpriteFrame> frames)
    {
        Path = path ?? "";
        Property = property;
        this.frames = frames.OrderBy(f => f.Time).ToArray();
    }

    public string Path { get; }
    public string Property { get; }
    public IReadOnlyList<SpriteFrame> Frames => frames;

    public float Duration => frames.Length == 0 ? 0 : frames[^1].Time;

    /// <summary>The sprite name shown at <paramref name="time"/>; the first frame's before it starts.</summary>
    public string? NameAt(float time)
    {
        if (frames.Length == 0) return null;
        var name = frames[0].Sprite;
        foreach (var f in frames)
        {
            if (f.Time > time) break;
            name = f.Sprite;
        }
        return name;
    }
}
