namespace Orvo.Engine.UI;

/// <summary>
/// The reader's own look for the text under this element: a size factor for every label below it
/// (their measured sizes grow with it, so boxes sized from the text grow too) and a high-contrast
/// mode, in which text is drawn pure black or white and vector surfaces opaque, so nothing behind
/// a line shows through it. Elements outside keep their look.
/// </summary>
public sealed class TextLook : Component
{
    public const float MinScale = 0.5f;
    public const float MaxScale = 2f;

    private float scale = 1f;
    private bool highContrast;

    /// <summary>The factor on every label's font size below (1 leaves them as made).</summary>
    public float Scale
    {
        get => scale;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : 1f;
            if (scale == value) return;
            scale = value;
            Changed();
        }
    }

    public bool HighContrast
    {
        get => highContrast;
        set
        {
            if (highContrast == value) return;
            highContrast = value;
            Changed();
        }
    }

    /// <summary>Components below that fit themselves to their text hear of a change here.</summary>
    private void Changed()
    {
        if (Element is null) return;
        UISystem.Of(Loop).MarkLayoutDirty();
        foreach (var listener in Element.GetComponentsInChildren<ITextLookListener>(includeInactive: true))
        {
            try { listener.OnTextLookChanged(); }
            catch (Exception ex) { Log.Exception(ex, "TextLook change"); }
        }
    }

    /// <summary>Text in high contrast: pure white for light text, pure black for dark; alpha kept.</summary>
    public static Color ContrastText(Color c) =>
        Luminance(c) > 0.5f ? new Color(1, 1, 1, c.A) : new Color(0, 0, 0, c.A);

    /// <summary>
    /// The tint of a surface in high contrast, for a sprite drawn in <paramref name="fill"/>:
    /// near-white surfaces are made (nearly) opaque, so nothing behind dark text shows through;
    /// coloured ones darker and opaque, so light text on them reads. Dark surfaces (veils, the title
    /// bar, dark pills) stay as they are: making them opaque would hide the story. Fades keep their ends.
    /// </summary>
    public static Color ContrastSurface(Color tint, Color fill)
    {
        var l = Luminance(tint * fill);
        if (l < 0.2f) return tint;
        var a = MathF.Min(1f, tint.A * 2f);
        return l > 0.8f ? tint with { A = a } : new Color(tint.R * 0.55f, tint.G * 0.55f, tint.B * 0.55f, a);
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}

/// <summary>A component that sizes itself from its text and must fit again when the text's look changes.</summary>
public interface ITextLookListener
{
    void OnTextLookChanged();
}
