/*
 * Turns a parsed vector sprite name into a texture together with the nine-slice borders and
 * margins needed to stretch it. Paint picks the shape and works out its sizes; glows and ray
 * bursts are drawn directly, and the other known shapes go through Body. Body settles the size and
 * borders first, then draws shadow, fill and stroke in that order over one path from Outline or
 * Cloud. The borders, the texture size and the tail drawing share the same tail and shadow
 * constants, so a change to one must be carried through the rest. Drawing itself happens in
 * callbacks run by SkiaRaster.Render.
 */
using System.Numerics;
using SkiaSharp;

namespace Orvo.Engine.Graphics;

/// <summary>A rasterised vector sprite: its texture, nine-slice borders and the transparent margin around the body.</summary>
internal readonly record struct VectorRaster(Texture2D Texture, Vector4 Border, Vector4 Padding);

/// <summary>Rounded rectangles, speech bubbles, pills and circles, in the house style.</summary>
internal static class ShapePainter
{
    // The soft shadow of the visual language: 0 / 8 / 24 blur, black at 18 %.
    public const float ShadowOffsetY = 8, ShadowBlur = 24;
    public static readonly Color ShadowColor = new(0, 0, 0, 0.18f);
    /// <summary>
    /// Reach is three sigmas of the blur (3 × 12 = 36). The shadow sits 8 lower than the body, so
    /// the top needs 36 − 8 = 28 and the bottom 36 + 8 = 44.
    /// </summary>
    private const float ShadowPadSide = 36, ShadowPadTop = 28, ShadowPadBottom = 44, ShadowReach = 36;

    /// <summary>
    /// Horizontal tail values count from the body edge on the tail's side, and the height counts
    /// down from the body's bottom. The dots of a thought tail must fit the same height.
    /// </summary>
    private const float TailHeight = 34, TailBaseStart = 26, TailBaseEnd = 74, TailTipInset = 4;
    private const float MaxSide = 4096;
    /// <summary>
    /// In multiples of r: the farthest puff in Cloud is centred at r with radius 0.45 r, so it ends
    /// at 1.45 r, just inside this.
    /// </summary>
    private const float CloudCornerExtent = 1.5f;

    /// <summary>
    /// Gives null for a name that is no known shape, and throws FormatException for an unknown tail
    /// word.
    /// </summary>
    public static VectorRaster? Paint(VectorSpriteName shape)
    {
        switch (shape.Name)
        {
            case "roundrect":
            case "rect":
            {
                var r = shape.Number("r", shape.Name == "rect" ? 0 : 44, 0, MaxSide / 2);
                // The default side holds two corners and 4 pixels between them: r = 44 gives 92. A
                // smaller side may be asked for, and Body then reduces the radius.
                var min = MathF.Max(2 * r + 4, 4);
                return Body(shape, shape.Number("w", min, 1, MaxSide), shape.Number("h", min, 1, MaxSide), r, tail: null);
            }
            case "bubble":
            {
                var r = shape.Number("r", 44, 0, MaxSide / 2);
                var tail = shape.Word("tail", "left");
                if (tail is not ("left" or "right" or "none")) throw new FormatException($"'tail' should be left, right or none, not '{tail}'");
                // Each half has room for two radii or the whole tail base, whichever is wider: r =
                // 44 gives 88 × 2 + 4 = 180, while r = 20 with a tail gives 74 × 2 + 4 = 152.
                var minW = MathF.Max(2 * r, tail == "none" ? 0 : TailBaseEnd) * 2 + 4;
                return Body(shape, shape.Number("w", minW, minW, MaxSide), shape.Number("h", 2 * r + 4, 1, MaxSide), r, tail == "none" ? null : tail);
            }
            case "thought":
            {
                // A cloud-edged bubble whose tail is two small circles towards the thinker.
                var r = shape.Number("r", 56, 8, MaxSide / 2);
                var tail = shape.Word("tail", "left");
                if (tail is not ("left" or "right" or "none")) throw new FormatException($"'tail' should be left, right or none, not '{tail}'");
                var minW = MathF.Max(2 * r, TailBaseEnd) * 2 + 4;
                return Body(shape, shape.Number("w", minW, minW, MaxSide), shape.Number("h", 2 * r + 4, 1, MaxSide), r,
                    tail == "none" ? null : tail, cloud: true);
            }
            case "pill":
            {
                var h = shape.Number("h", 80, 2, MaxSide);
                // The width's lower limit is h, so Body never has to cut the end radius of h / 2.
                var w = shape.Number("w", h + 4, h, MaxSide);
                return Body(shape, w, h, h / 2, tail: null, pill: true);
            }
            case "circle":
            {
                // "d" wins over "size", and 96 applies when neither is given. Equal sides with a
                // radius of half a side make the rounded rectangle a circle, which has no part
                // that could stretch.
                var d = shape.Number("d", shape.Number("size", 96, 1, MaxSide), 1, MaxSide);
                return Body(shape, d, d, d / 2, tail: null, sliced: false);
            }
            case "glow":
                return Glow(shape);
            case "rays":
                return Rays(shape);
            default:
                return null;
        }
    }

    // A soft round light: "fill" at the centre fading to nothing at the edge ("fill2" on the way when given).
    private static VectorRaster Glow(VectorSpriteName shape)
    {
        var d = (int)MathF.Round(shape.Number("d", shape.Number("size", 256, 4, MaxSide), 4, MaxSide));
        var fill = shape.Colour("fill", Color.White) ?? Color.White;
        // Without "fill2" the middle stop is the fill itself at 45 % of its alpha. The last stop
        // keeps that colour and drops only alpha, so the rim does not drift towards another hue.
        var mid = shape.Colour("fill2", null) ?? fill;
        var texture = SkiaRaster.Render(d, d, shape.Key, canvas =>
        {
            using var paint = SkiaRaster.Fill(SKColors.White);
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(d / 2f, d / 2f), d / 2f,
                [SkiaRaster.Sk(fill), SkiaRaster.Sk(mid.WithAlpha(mid.A * 0.45f)), SkiaRaster.Sk(mid.WithAlpha(0))],
                [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawCircle(d / 2f, d / 2f, d / 2f, paint);
        });
        return new VectorRaster(texture, Vector4.Zero, Vector4.Zero);
    }

    // A sunburst of "n" wedges in "fill", fading out towards the edge.
    private static VectorRaster Rays(VectorSpriteName shape)
    {
        var d = (int)MathF.Round(shape.Number("d", shape.Number("size", 256, 4, MaxSide), 4, MaxSide));
        var n = (int)shape.Number("n", 12, 3, 64);
        var fill = shape.Colour("fill", Color.White) ?? Color.White;
        var texture = SkiaRaster.Render(d, d, shape.Key, canvas =>
        {
            var c = new SKPoint(d / 2f, d / 2f);
            using var paint = SkiaRaster.Fill(SKColors.White);
            // Clamp extends the first stop inwards, so the fill is at full strength up to 15 % of
            // the radius before it fades.
            paint.Shader = SKShader.CreateRadialGradient(c, d / 2f,
                [SkiaRaster.Sk(fill), SkiaRaster.Sk(fill.WithAlpha(0))], [0.15f, 1f], SKShaderTileMode.Clamp);
            var b = new SKPathBuilder();
            // Half a wedge's angle. Wedge and gap are equally wide: n = 12 puts a wedge every 30°,
            // each reaching 7.5° to either side of its axis.
            var half = MathF.PI / n / 2;
            for (var i = 0; i < n; i++)
            {
                var a = i * 2 * MathF.PI / n;
                b.MoveTo(c);
                b.LineTo(c.X + d / 2f * MathF.Cos(a - half), c.Y + d / 2f * MathF.Sin(a - half));
                b.LineTo(c.X + d / 2f * MathF.Cos(a + half), c.Y + d / 2f * MathF.Sin(a + half));
                b.Close();
            }
            using var path = b.Detach();
            b.Dispose();
            canvas.DrawPath(path, paint);
        });
        return new VectorRaster(texture, Vector4.Zero, Vector4.Zero);
    }

    /// <summary>
    /// Order matters here: the radius is capped from the size, the borders follow from the radius,
    /// the size may then grow to fit the borders, and only then is the texture size known.
    /// </summary>
    private static VectorRaster Body(VectorSpriteName shape, float w, float h, float r, string? tail, bool sliced = true, bool pill = false, bool cloud = false)
    {
        w = MathF.Round(w);
        h = MathF.Round(h);
        // A corner can take at most half the shorter side: w = 40, h = 20 and r = 44 give r = 10.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var fill = shape.Colour("fill", Color.White);
        var fill2 = shape.Colour("fill2", null);
        var horizontal = shape.Word("dir", "v") is "h" or "horizontal";
        var stroke = shape.Colour("stroke", null);
        // The width defaults to 4 only when a stroke colour is given, otherwise to 0, which skips
        // the stroke.
        var strokeWidth = shape.Number("sw", stroke is null ? 0 : 4, 0, MathF.Min(w, h) / 2);
        var shadow = shape.Flag("shadow");

        var tailH = tail is null ? 0 : TailHeight;
        float padL = shadow ? ShadowPadSide : 0, padR = padL, padT = shadow ? ShadowPadTop : 0, padB = shadow ? ShadowPadBottom : 0;

        // A blurred shadow still feels a corner up to three sigmas away: those columns and rows must not stretch.
        var reach = shadow ? ShadowReach : 0;
        var corner = cloud ? CloudCornerExtent * r : r;
        var left = padL + corner + reach;
        var right = padR + corner + reach;
        // The tail's columns must not stretch either, so that side's border covers the tail base
        // plus 2 pixels: with r = 44 and no shadow it is 76 instead of 44.
        if (tail == "left") left = padL + MathF.Max(corner, TailBaseEnd + 2) + reach;
        if (tail == "right") right = padR + MathF.Max(corner, TailBaseEnd + 2) + reach;
        // In Sprite's order of left, bottom, right, top. The tail hangs below the body, so its
        // height belongs to the bottom border.
        var border = new Vector4(left, padB + tailH + corner + reach, right, padT + corner + reach);
        // A pill's round ends take its full height, so only the two middle rows are left to
        // stretch: h = 80 without shadow gives 39 and 39.
        if (pill) border = border with { Y = padB + h / 2 - 1, W = padT + h / 2 - 1 };
        // Without an explicit size the body is the smallest that still has a stretchable centre.
        if (sliced && !shape.Has("w")) w = MathF.Max(w, border.X + border.Z - padL - padR + 2);
        // A shadowed bubble with r = 44 has borders of 158 and 108, so h grows from 92 to 266 − 72
        // − 34 + 2 = 162, leaving two free rows. A pill's borders already sum to fit its h.
        if (sliced && !shape.Has("h") && !pill) h = MathF.Max(h, border.Y + border.W - padT - padB - tailH + 2);

        var texW = (int)(w + padL + padR);
        var texH = (int)(h + tailH + padT + padB);
        var body = SKRect.Create(padL, padT, w, h);

        var texture = SkiaRaster.Render(texW, texH, shape.Key, canvas =>
        {
            using var path = cloud ? Cloud(body, r, tail) : Outline(body, r, tail);
            if (shadow)
            {
                using var sp = SkiaRaster.Fill(SkiaRaster.Sk(ShadowColor));
                // Skia takes a sigma, here half the blur size: 12.
                sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ShadowBlur / 2);
                // Save and Restore confine the offset to the shadow; fill and stroke must land on
                // the body itself.
                canvas.Save();
                canvas.Translate(0, ShadowOffsetY);
                canvas.DrawPath(path, sp);
                canvas.Restore();
            }
            if (fill is { } f)
            {
                using var fp = SkiaRaster.Fill(SkiaRaster.Sk(f));
                if (fill2 is { } f2)
                {
                    // The gradient spans the body without its tail. Clamp therefore paints the
                    // tail of a vertical gradient entirely in the second colour.
                    var end = horizontal ? new SKPoint(body.Right, body.Top) : new SKPoint(body.Left, body.Bottom);
                    fp.Shader = SKShader.CreateLinearGradient(new SKPoint(body.Left, body.Top), end,
                        [SkiaRaster.Sk(f), SkiaRaster.Sk(f2)], SKShaderTileMode.Clamp);
                }
                canvas.DrawPath(path, fp);
            }
            if (stroke is { } s && strokeWidth > 0)
            {
                // Half of a double-width stroke inside the outline keeps the border within the body.
                using var stp = new SKPaint { Color = SkiaRaster.Sk(s), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = strokeWidth * 2 };
                canvas.Save();
                canvas.ClipPath(path, SKClipOperation.Intersect, true);
                canvas.DrawPath(path, stp);
                canvas.Restore();
            }
        });

        // Only the shadow's margins count as padding; the tail is not included.
        var padding = new Vector4(padL, padB, padR, padT);
        return new VectorRaster(texture, sliced ? Clamp(border, texW, texH) : Vector4.Zero, padding);
    }

    /// <summary>Shrinks opposite borders that would overlap, so a centre row and column always remain.</summary>
    private static Vector4 Clamp(Vector4 b, int w, int h)
    {
        // Scales both borders by one factor and floors them, so their sum stays below the size. An
        // 80 wide rect with r = 40 has 40 + 40 > 79, so k = 79 / 80 and each becomes 39, leaving
        // two columns.
        static (float, float) Fit(float a, float c, int size)
        {
            if (a + c <= size - 1) return (a, c);
            var k = (size - 1) / (a + c);
            return (MathF.Floor(a * k), MathF.Floor(c * k));
        }
        var (l, r) = Fit(b.X, b.Z, w);
        var (bottom, top) = Fit(b.Y, b.W, h);
        return new Vector4(l, bottom, r, top);
    }

    /// <summary>
    /// The caller owns the returned path and must dispose it.
    /// </summary>
    private static SKPath Cloud(SKRect body, float r, string? tail)
    {
        using var b = new SKPathBuilder();
        // Straight edges sit a little inside the body; puffs in every corner reach its bounds, so the
        // corners read as a cloud while the edges between them still stretch.
        var inset = 0.18f * r;
        var core = SKRect.Inflate(body, -inset, -inset);
        b.AddRoundRect(core, r - inset, r - inset);
        var puff = 0.45f * r;
        // The signs point from each corner into the body, so one set of offsets serves all four.
        foreach (var (cx, cy, sx, sy) in new[] { (body.Left, body.Top, 1f, 1f), (body.Right, body.Top, -1f, 1f), (body.Left, body.Bottom, 1f, -1f), (body.Right, body.Bottom, -1f, -1f) })
        {
            // Centre and radius are both 0.45 r from the edge, so this puff touches the top or
            // bottom bound exactly, and the next one the side. The third fills the diagonal and
            // stays 0.13 r inside.
            b.AddCircle(cx + sx * r, cy + sy * puff, puff);
            b.AddCircle(cx + sx * puff, cy + sy * r, puff);
            b.AddCircle(cx + sx * 0.55f * r, cy + sy * 0.55f * r, 0.42f * r);
        }
        if (tail is not null)
        {
            float Mirror(float x) => tail == "left" ? body.Left + x : body.Right - x;
            // The dots end 24 and 34 below the body, the second exactly at TailHeight, where the
            // texture's room for the tail stops.
            b.AddCircle(Mirror(52), body.Bottom + 13, 11);
            b.AddCircle(Mirror(26), body.Bottom + 28, 6);
        }
        using var parts = b.Detach();
        // Union keeps overlapping puffs from doubling a stroke or a shadow.
        return parts.Simplify() ?? new SKPath(parts);
    }

    /// <summary>
    /// Returns a path the caller must dispose: the rounded body, joined with the tail if there is
    /// one.
    /// </summary>
    private static SKPath Outline(SKRect body, float r, string? tail)
    {
        using var rounded = new SKPathBuilder();
        rounded.AddRoundRect(body, r, r);
        var path = rounded.Detach();
        if (tail is null) return path;
        var bottom = body.Bottom;
        float Mirror(float x) => tail == "left" ? body.Left + x : body.Right - x;
        using var tb = new SKPathBuilder();
        // The tail's base starts 10 pixels inside the body, so the two overlap and the union has
        // no seam for the stroke to follow.
        tb.MoveTo(Mirror(TailBaseEnd), bottom - 10);
        tb.QuadTo(Mirror(TailBaseEnd - 8), bottom + TailHeight * 0.55f, Mirror(TailTipInset), bottom + TailHeight);
        tb.QuadTo(Mirror(TailBaseStart + 6), bottom + TailHeight * 0.45f, Mirror(TailBaseStart), bottom - 10);
        tb.Close();
        using var t = tb.Detach();
        var union = path.Op(t, SKPathOp.Union);
        // The union can fail and give null; the tail is then kept as a second contour of the same
        // path.
        if (union is null)
        {
            // Both outlines filled together still read as one shape.
            rounded.AddPath(path);
            rounded.AddPath(t);
            path.Dispose();
            return rounded.Detach();
        }
        path.Dispose();
        return union;
    }
}
