/*
 * Turns colours and points into flat vector drawings with SkiaSharp. A caller builds a path with
 * one of the path helpers, where Sym can supply mirrored points for Smooth, then hands it to
 * Shape, which derives shadow and outline tones from one fill colour. Nothing here keeps mutable
 * state. Returned paths and paints belong to the caller, who disposes them.
 */
using SkiaSharp;

namespace Orvo.ArtGen;

/// <summary>The house drawing style: flat fills, one shadow tone, outlines in a darker tone of the fill.</summary>
internal static class Ink
{
    public const float Outline = 4f;

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Scales the colour channels and keeps alpha. The cast drops fractions, so 201 at f = 0.5
    /// gives 100; f must stay within 0 to 1 for the result to fit a byte.
    /// </summary>
    public static SKColor Darker(SKColor c, float f = 0.62f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each colour channel the fraction f of its way to 255: 55 at f = 0.5 becomes 155.
    /// </summary>
    public static SKColor Lighter(SKColor c, float f = 0.35f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w = Outline) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a shape, adds its cel shadow (the shape shifted, kept inside itself), and outlines it.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor fill, SKPoint? shadowShift = null, float outline = Outline)
    {
        using (var f = Fill(fill)) c.DrawPath(path, f);
        // Without a shift there is no shadow.
        if (shadowShift is { } s)
        {
            using var shifted = new SKPath(path);
            shifted.Transform(SKMatrix.CreateTranslation(s.X, s.Y));
            // Subtracting the shifted copy leaves a crescent on the side opposite the shift:
            // moving by (-10, -10) shades the lower right.
            using var shadow = path.Op(shifted, SKPathOp.Difference);
            if (shadow is not null)
                using (var f = Fill(Darker(fill, 0.85f))) c.DrawPath(shadow, f);
        }
        // Drawn last to cover the fill and shadow edges. The stroke is centred on the path, so a
        // width of 4 reaches 2 units outside it.
        if (outline > 0)
            using (var st = Stroke(Darker(fill), outline)) c.DrawPath(path, st);
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        using var p = new SKPathBuilder();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p.Detach();
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        using var p = new SKPathBuilder();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p.Detach();
    }

    /// <summary>A closed smooth path through the points (a Catmull-Rom spline turned into cubic curves).</summary>
    public static SKPath Smooth(params (float X, float Y)[] pts)
    {
        using var p = new SKPathBuilder();
        var n = pts.Length;
        p.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 0; i < n; i++)
        {
            // Indexes wrap round so the seam is as smooth as the other joints. For the square
            // (0,0), (6,0), (6,6), (0,6), the first curve gets control points (1,-1) and (5,-1).
            var p0 = pts[(i - 1 + n) % n]; var p1 = pts[i]; var p2 = pts[(i + 1) % n]; var p3 = pts[(i + 2) % n];
            p.CubicTo(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f,
                      p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f, p2.X, p2.Y);
        }
        p.Close();
        return p.Detach();
    }

    /// <summary>An open smooth line through the points.</summary>
    public static SKPath Line(params (float X, float Y)[] pts)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 0; i < pts.Length - 1; i++)
        {
            // Indexes are clamped instead of wrapped, so an end point stands in for its missing
            // neighbour.
            var p0 = pts[Math.Max(0, i - 1)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(pts.Length - 1, i + 2)];
            p.CubicTo(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f,
                      p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f, p2.X, p2.Y);
        }
        return p.Detach();
    }

    /// <summary>Mirrors points about the figure's centre line, for symmetric shapes.</summary>
    public static (float X, float Y)[] Sym(float cx, params (float X, float Y)[] half)
    {
        var list = new List<(float, float)>(half);
        // Walking backwards keeps the outline continuous: down one side, then back up the other.
        // With cx = 100, (80,10) mirrors to (120,10).
        for (var i = half.Length - 1; i >= 0; i--) list.Add((2 * cx - half[i].X, half[i].Y));
        return list.ToArray();
    }
}
