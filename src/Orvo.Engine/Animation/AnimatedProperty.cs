namespace Orvo.Engine.Animation;

/// <summary>
/// One animatable property of an element, as a few float channels (1 for rotation or alpha,
/// 2 for an anchored position, 4 for a colour). Sprite properties carry a sprite instead.
/// </summary>
public sealed class AnimatedProperty
{
    internal AnimatedProperty(string name, int channels, Action<Element, float[]>? set, Func<Element, int, float>? get,
        Action<Element, Graphics.Sprite?>? setSprite)
    {
        Name = name;
        Channels = channels;
        SetChannels = set;
        GetChannel = get;
        SetSprite = setSprite;
    }

    public string Name { get; }

    /// <summary>Number of float channels; 0 for a sprite property.</summary>
    public int Channels { get; }

    public bool IsSprite => SetSprite is not null;

    internal Action<Element, float[]>? SetChannels { get; }

    /// <summary>The current value of one channel, used for channels a track leaves out; may be null.</summary>
    internal Func<Element, int, float>? GetChannel { get; }

    internal Action<Element, Graphics.Sprite?>? SetSprite { get; }
}
