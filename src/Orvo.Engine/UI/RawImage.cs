using Orvo.Engine.Graphics;
using Orvo.Engine.Rendering;

namespace Orvo.Engine.UI;

/// <summary>A texture (not a sprite) drawn in the element's rectangle; <see cref="UvRect"/> picks the part shown.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 with v down.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override void Populate(DrawList list, in DrawContext ctx)
    {
        var color = FinalColor(ctx);
        if (color.A <= 0f) return;
        if (Texture is { IsReleased: true }) return;
        EmitQuad(list, Texture, Transform.Rect, UvRect, color);
    }
}
