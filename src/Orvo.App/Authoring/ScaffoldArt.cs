/*
 * Draws placeholder chapter art with SkiaSharp and returns each picture as PNG bytes. Background
 * paints an opaque scene, while Part and Face paint onto transparent surfaces of one shared size,
 * so that stacking the results at the same origin lines them up. Coordinates are absolute pixels
 * around the centre line Cx, which ties the parts to each other: moving the head in one means
 * moving the hair and face in the others. The calls share no mutable state and can be made in any
 * order.
 */
using SkiaSharp;

namespace Orvo.App.Authoring;

/// <summary>
/// The pictures of a new chapter, drawn from simple shapes: a background, and for each role the
/// stacked parts of a standing figure (800 × 1600, all in one frame) and its faces. Plain enough
/// to be replaced, clear enough to show which layer is which.
/// </summary>
internal static class ScaffoldArt
{
    public const int PartW = 800, PartH = 1600;
    /// <summary>
    /// Half of PartW; the two must change together or the figure leaves the middle of its frame.
    /// </summary>
    private const float Cx = 400;

    /// <summary>
    /// LongHair affects only the "backext" layer; the fringe in "hair" has one shape for both.
    /// </summary>
    public sealed record Figure(SKColor Skin, SKColor Hair, SKColor Cloth, bool LongHair);

    /// <summary>
    /// Positions scale with w and h, but the moon's radius, the trunk width and the crowns are
    /// fixed in pixels, so a much smaller picture would be crowded by them. No clear is needed
    /// because the sky covers the whole canvas.
    /// </summary>
    public static byte[] Background(int w = 1990, int h = 2688)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        // The gradient ends at 70% of the height, and Clamp carries its last colour down from
        // there: from about 1882 at the default height of 2688.
        using (var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.7f),
                   [SKColor.Parse("#2E3A6E"), SKColor.Parse("#F2A88A")], SKShaderTileMode.Clamp)
        })
            c.DrawRect(0, 0, w, h, sky);
        using (var moon = new SKPaint { Color = SKColor.Parse("#FFF4D6"), IsAntialias = true })
            c.DrawCircle(w * 0.72f, h * 0.16f, 120, moon);
        using (var hill = new SKPaint { Color = SKColor.Parse("#4F7A5A"), IsAntialias = true })
        {
            using var b = new SKPathBuilder();
            b.MoveTo(0, h * 0.68f);
            b.CubicTo(w * 0.3f, h * 0.6f, w * 0.6f, h * 0.74f, w, h * 0.64f);
            b.LineTo(w, h);
            b.LineTo(0, h);
            b.Close();
            using var path = b.Detach();
            c.DrawPath(path, hill);
        }
        using (var trunk = new SKPaint { Color = SKColor.Parse("#5B4032"), IsAntialias = true })
        using (var leaves = new SKPaint { Color = SKColor.Parse("#36604A"), IsAntialias = true })
            foreach (var x in new[] { 0.15f, 0.88f })
            {
                // The crown is drawn after the trunk to hide its top: at the default height the
                // trunk starts at 1344 and the crown reaches down to about 1453.
                c.DrawRect(w * x - 30, h * 0.5f, 60, h * 0.2f, trunk);
                c.DrawCircle(w * x, h * 0.47f, 190, leaves);
            }
        return Png(surface);
    }

    /// <summary>One layer of a figure: "skin", "hair", "backext", "cloth".</summary>
    public static byte[] Part(Figure f, string part)
    {
        // The part name is matched exactly, and an unknown one throws instead of giving an empty
        // layer.
        using var surface = Surface(PartW, PartH);
        var c = surface.Canvas;
        using var outline = new SKPaint { Color = new SKColor(40, 30, 40), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        switch (part)
        {
            case "skin":
            {
                using var skin = Fill(f.Skin);
                // The factor -1 or 1 mirrors a limb about Cx: the left arm spans 222 to 278 and
                // overlaps the torso, which starts at 270, so no gap shows at the shoulder.
                foreach (var side in new[] { -1f, 1f })
                {
                    var leg = new SKRect(Cx + side * 60 - 34, 880, Cx + side * 60 + 34, 1540);
                    c.DrawRoundRect(leg, 30, 30, skin);
                    var arm = new SKRect(Cx + side * 150 - 28, 560, Cx + side * 150 + 28, 960);
                    c.DrawRoundRect(arm, 26, 26, skin);
                }
                c.DrawRoundRect(new SKRect(Cx - 130, 540, Cx + 130, 940), 60, 60, skin);
                // The neck runs from 440 to 560 and so overlaps both the head, which ends at 490,
                // and the torso, which starts at 540.
                c.DrawRect(Cx - 30, 440, 60, 120, skin);
                c.DrawOval(Cx, 340, 115, 150, skin);
                c.DrawOval(Cx, 340, 115, 150, outline);
                break;
            }
            case "backext":
            {
                // Wider than the head's radius of 115, so the darker hair shows at the sides when
                // this layer lies behind the skin.
                using var back = Fill(Darker(f.Hair));
                if (f.LongHair) c.DrawRoundRect(new SKRect(Cx - 150, 220, Cx + 150, 720), 120, 120, back);
                else c.DrawOval(Cx, 300, 140, 150, back);
                break;
            }
            case "hair":
            {
                using var hair = Fill(f.Hair);
                using var b = new SKPathBuilder();
                b.MoveTo(Cx - 125, 340);
                b.CubicTo(Cx - 140, 160, Cx + 140, 160, Cx + 125, 340);
                b.CubicTo(Cx + 60, 250, Cx - 40, 260, Cx - 125, 340);
                b.Close();
                using var path = b.Detach();
                c.DrawPath(path, hair);
                break;
            }
            case "cloth":
            {
                using var cloth = Fill(f.Cloth);
                // The garment is 15 pixels wider than the torso on each side, so no skin shows
                // round it; the sleeves stop at 760 and leave the lower arms bare.
                c.DrawRoundRect(new SKRect(Cx - 145, 540, Cx + 145, 1000), 60, 60, cloth);
                foreach (var side in new[] { -1f, 1f })
                    c.DrawRoundRect(new SKRect(Cx + side * 150 - 34, 550, Cx + side * 150 + 34, 760), 30, 30, cloth);
                c.DrawRoundRect(new SKRect(Cx - 145, 540, Cx + 145, 1000), 60, 60, outline);
                break;
            }
            default:
                throw new ArgumentException("no such part: " + part, nameof(part));
        }
        return Png(surface);
    }

    /// <summary>A face in the figure's frame: eyes, brows and a mouth for "neutral", "happy", "sad" or "surprised".</summary>
    public static byte[] Face(string emotion)
    {
        // Unlike Part, an unknown emotion does not throw: it falls through to the neutral eyes,
        // brows and straight mouth.
        using var surface = Surface(PartW, PartH);
        var c = surface.Canvas;
        using var ink = new SKPaint { Color = new SKColor(43, 34, 48), IsAntialias = true };
        using var line = new SKPaint { Color = new SKColor(43, 34, 48), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round };
        var eyeR = emotion == "surprised" ? 18f : 13f;
        foreach (var side in new[] { -1f, 1f })
        {
            c.DrawCircle(Cx + side * 45, 340, eyeR, ink);
            var lift = emotion switch { "sad" => side * -10, "surprised" => -18, _ => 0f };
            c.DrawLine(Cx + side * 70, 300 + lift, Cx + side * 22, 300 - lift * 0.3f, line);
        }
        using var b = new SKPathBuilder();
        // Y grows downwards, so a control point below the ends (450 against 410) bends the mouth
        // into a smile and one above them (400 against 430) turns it down.
        switch (emotion)
        {
            case "happy": b.MoveTo(Cx - 40, 410); b.QuadTo(Cx, 450, Cx + 40, 410); break;
            case "sad": b.MoveTo(Cx - 35, 430); b.QuadTo(Cx, 400, Cx + 35, 430); break;
            case "surprised": b.AddOval(new SKRect(Cx - 16, 405, Cx + 16, 445)); break;
            default: b.MoveTo(Cx - 30, 420); b.LineTo(Cx + 30, 420); break;
        }
        using var mouth = b.Detach();
        c.DrawPath(mouth, line);
        return Png(surface);
    }

    private static SKSurface Surface(int w, int h)
    {
        // A new surface is cleared to transparent so that lower layers show through wherever
        // nothing is drawn.
        var s = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        s.Canvas.Clear(SKColors.Transparent);
        return s;
    }

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true };

    /// <summary>
    /// Each channel is cut to 70% and truncated, so 101 becomes 70. The three-argument constructor
    /// makes the result opaque whatever the input's alpha.
    /// </summary>
    private static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.7f), (byte)(c.Green * 0.7f), (byte)(c.Blue * 0.7f));

    private static byte[] Png(SKSurface surface)
    {
        // The bytes are copied out by ToArray before the image and its encoded data are disposed;
        // the surface stays the caller's to dispose.
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
