namespace Orvo.Engine.UI;

/// <summary>What the tree above a graphic imposes on it while it draws: the product of group alphas and the clip in force.</summary>
public readonly struct DrawContext
{
    public DrawContext(float alpha, bool hasClip, Rect clip)
    {
        Alpha = alpha;
        HasClip = hasClip;
        Clip = clip;
    }

    public DrawContext(float alpha, bool hasClip, Rect clip, bool highContrast) : this(alpha, hasClip, clip) => HighContrast = highContrast;

    public float Alpha { get; }
    public bool HasClip { get; }

    /// <summary>The clip rectangle in canvas units (meaningful when <see cref="HasClip"/>).</summary>
    public Rect Clip { get; }

    /// <summary>A <see cref="TextLook"/> above asks for high contrast.</summary>
    public bool HighContrast { get; }

    public static DrawContext Default => new(1f, false, default);
}
