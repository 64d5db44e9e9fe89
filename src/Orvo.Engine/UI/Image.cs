/*
 * Draws a sprite or a plain rectangle as quads, and offers the sprite's size to layout. Populate
 * settles the colour first, then takes one of three routes by Type: a single quad, a nine-slice
 * grid or a cropped part. Each route ends in EmitQuad, which drops cells with no area. Changing
 * Sprite or Type marks layout dirty because the preferred sizes depend on both, while the fill and
 * aspect settings are simply read at the next draw.
 */
using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Rendering;

namespace Orvo.Engine.UI;

/// <summary>A sprite drawn in the element's rectangle, tinted by its colour; without a sprite, a solid rectangle.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private ImageType type;
    private float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (sprite != value) { sprite = value; MarkLayoutDirty(); } }
    }

    public ImageType Type
    {
        get => type;
        set { if (type != value) { type = value; MarkLayoutDirty(); } }
    }

    /// <summary>For simple and filled images: draw at the sprite's proportions, centred on the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>For sliced images: whether the centre cell is drawn.</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    public float FillAmount
    {
        get => fillAmount;
        // NaN and both infinities become 0, which draws nothing in filled mode; finite values are
        // clamped to 0..1.
        set => fillAmount = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
    }

    /// <summary>
    /// The sprite that the cached fill below was worked out for, compared by reference, so a name
    /// is parsed when the sprite changes and not on each draw.
    /// </summary>
    private Sprite? fillOf;
    private Color? fill;

    /// <summary>The fill of a drawn vector surface (a bubble, card, plate or veil); none for a picture or an icon.</summary>
    private Color? SurfaceFill()
    {
        if (!ReferenceEquals(fillOf, sprite))
        {
            fillOf = sprite;
            // Null tells Populate to leave the colour alone. A "shape:" name that Parse returns
            // null for still counts as a surface, with white as its fill.
            fill = sprite is not null && sprite.Name.StartsWith("shape:", StringComparison.OrdinalIgnoreCase)
                ? VectorSpriteName.Parse(sprite.Name, out _)?.Colour("fill", Color.White) ?? Color.White
                : null;
        }
        return fill;
    }

    /// <summary>Sizes the rectangle to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        Transform.Size = sprite.NativeSize;
    }

    public override void Populate(DrawList list, in DrawContext ctx)
    {
        var color = FinalColor(ctx);
        if (color.A <= 0f) return;
        if (ctx.HighContrast && SurfaceFill() is { } fill) color = TextLook.ContrastSurface(color, fill);
        var rect = Transform.Rect;
        if (sprite is null)
        {
            EmitQuad(list, null, rect, new Rect(0, 0, 1, 1), color);
            return;
        }
        if (sprite.Texture.IsReleased) return;
        switch (type)
        {
            // A sliced image whose sprite has no border falls through to the plain quad, where
            // PreserveAspect applies; with a border it does not.
            case ImageType.Sliced when sprite.HasBorder:
                EmitSliced(list, rect, color);
                break;
            case ImageType.Filled:
                EmitFilled(list, DrawnRect(rect), color);
                break;
            default:
                EmitQuad(list, sprite.Texture, DrawnRect(rect), SpriteUv(sprite), color);
                break;
        }
    }

    /// <summary>The sprite's region as uv (0..1, v down).</summary>
    public static Rect SpriteUv(Sprite s)
    {
        // A 64×32 region at (32, 0) of a 128×64 texture gives uv (0.25, 0, 0.5, 0.5).
        float w = s.Texture.Width, h = s.Texture.Height;
        return new Rect(s.Region.X / w, s.Region.Y / h, s.Region.Width / w, s.Region.Height / h);
    }

    private Rect DrawnRect(Rect rect)
    {
        if (!PreserveAspect || sprite is null || sprite.Region.Width <= 0 || sprite.Region.Height <= 0) return rect;
        var aspect = sprite.Region.Width / sprite.Region.Height;
        var pivot = Transform.Pivot;
        // The box is wider than the sprite, so height decides. A square sprite in a 200×100 box is
        // drawn 100 wide, and a pivot x of 0.5 puts it 50 from the left edge.
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    /// <summary>
    /// Cuts the rectangle and the uv by the same fraction, so the sprite is cropped and not
    /// squeezed. At 0.25, a 200 wide rectangle becomes a 50 wide strip showing a quarter of the
    /// region. The rectangle passed in is already fitted to the aspect.
    /// </summary>
    private void EmitFilled(DrawList list, Rect rect, Color color)
    {
        var uv = SpriteUv(sprite!);
        if (fillAmount <= 0f) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * fillAmount;
            var uw = uv.Width * fillAmount;
            if (FillOrigin == FillOrigin.Start)
                EmitQuad(list, sprite!.Texture, rect with { Width = w }, uv with { Width = uw }, color);
            else
                EmitQuad(list, sprite!.Texture, new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color);
        }
        else
        {
            var h = rect.Height * fillAmount;
            var vh = uv.Height * fillAmount;
            // v runs down the texture: the bottom of the rectangle is the bottom (largest v) of the region.
            if (FillOrigin == FillOrigin.Start)
                EmitQuad(list, sprite!.Texture, rect with { Height = h }, new Rect(uv.X, uv.YMax - vh, uv.Width, vh), color);
            else
                EmitQuad(list, sprite!.Texture, new Rect(rect.X, rect.YMax - h, rect.Width, h), uv with { Height = vh }, color);
        }
    }

    /// <summary>
    /// Border holds left, bottom, right and top in X, Y, Z, W, in texture pixels. Dividing by
    /// PixelsPerUnit gives the drawn thickness, while the uv cuts use the raw pixels.
    /// </summary>
    private void EmitSliced(DrawList list, Rect rect, Color color)
    {
        var s = sprite!;
        var b = s.Border;
        var ppu = s.PixelsPerUnit;
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        // A rectangle smaller than its borders shrinks them in proportion instead of overlapping them.
        if (left + right > rect.Width && left + right > 0)
        {
            // Borders of 30 and 30 in a width of 40 become 20 and 20, leaving a middle column of
            // no width that EmitQuad skips. The uv cuts stay as they are, so corners are squashed
            // and not cropped.
            var f = rect.Width / (left + right);
            left *= f; right *= f;
        }
        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var f = rect.Height / (bottom + top);
            bottom *= f; top *= f;
        }

        // Four cuts per axis bound three cells. The x cuts run left to right and the y cuts bottom
        // to top, and the uv cuts below must keep the same order.
        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        var reg = s.Region;
        Span<float> us = [reg.XMin / tw, (reg.XMin + b.X) / tw, (reg.XMax - b.Z) / tw, reg.XMax / tw];
        // Texture rows run from the top: the rectangle's bottom edge samples the region's last row.
        Span<float> vs = [reg.YMax / th, (reg.YMax - b.Y) / th, (reg.YMin + b.W) / th, reg.YMin / th];

        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                var local = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                // The v cuts fall as j rises, so the cut at j + 1 is the smaller v and the height
                // comes out positive.
                var uv = new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
                EmitQuad(list, s.Texture, local, uv, color);
            }
    }

    // ---- layout ---------------------------------------------------------------------------

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>
    /// A sliced image asks only for its two borders, the least width at which they are not shrunk:
    /// 12 and 12 pixels at 2 pixels per unit ask for 12 units.
    /// </summary>
    public float PreferredWidth => sprite is null ? 0 : type == ImageType.Sliced ? (sprite.Border.X + sprite.Border.Z) / sprite.PixelsPerUnit : sprite.NativeSize.X;
    public float PreferredHeight => sprite is null ? 0 : type == ImageType.Sliced ? (sprite.Border.Y + sprite.Border.W) / sprite.PixelsPerUnit : sprite.NativeSize.Y;
}
