using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Rendering;

namespace Orvo.Engine.UI;

/// <summary>
/// Something the UI draws into the frame's <see cref="DrawList"/>, in the element's rectangle.
/// A raycast target takes pointer hits (even when fully transparent, so an invisible full-screen
/// graphic can catch taps).
/// </summary>
public abstract class Graphic : Component, IUIDrawable
{
    private Color color = Color.White;
    private Color tint = Color.White;

    public Color Color { get => color; set => color = value; }

    /// <summary>The colour's alpha alone, for fades.</summary>
    public float Alpha { get => color.A; set => color = color.WithAlpha(value); }

    /// <summary>A multiplier set by controls (a button's pressed or disabled look), kept apart from <see cref="Color"/> so fades and tints do not fight.</summary>
    public Color TintColor { get => tint; set => tint = value; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour drawn: colour × tint × the alpha of the enclosing groups.</summary>
    protected Color FinalColor(in DrawContext ctx)
    {
        var c = color * tint;
        return c.WithAlpha(c.A * ctx.Alpha);
    }

    /// <summary>Adds this graphic's quads or text to <paramref name="list"/>.</summary>
    public abstract void Populate(DrawList list, in DrawContext ctx);

    /// <summary>Whether a canvas point hits this graphic (the rectangle, rotation included).</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => Transform.ContainsWorldPoint(canvasPoint);

    protected void MarkLayoutDirty()
    {
        if (Element is not null) UISystem.Of(Loop).MarkLayoutDirty();
    }

    protected internal override void OnEnable() => MarkLayoutDirty();
    protected internal override void OnDisable() => MarkLayoutDirty();

    /// <summary>Emits a quad for a rectangle of this element's own space.</summary>
    protected void EmitQuad(DrawList list, Texture2D? texture, Rect local, Rect uv, Color c)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        var m = Transform.LocalToWorld;
        list.Quad(texture,
            Vector2.Transform(new Vector2(local.XMin, local.YMin), m),
            Vector2.Transform(new Vector2(local.XMin, local.YMax), m),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), m),
            Vector2.Transform(new Vector2(local.XMax, local.YMin), m),
            uv, c);
    }
}
