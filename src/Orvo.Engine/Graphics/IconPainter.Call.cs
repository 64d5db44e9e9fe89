/*
 * Draws the voice-call icons in vector form on a 64-unit grid whose centre is (32, 32). CallIcon
 * turns an icon name into a drawing action, which Paint runs on a canvas already scaled to the
 * wanted pixel size, so the coordinates here hold at every size. Handset, Tail and Glow use the
 * colour handed to them, while Avatar has a fixed palette. Shapes are painted back to front, so
 * the order of the draw calls decides what stays visible.
 */
using SkiaSharp;

namespace Orvo.Engine.Graphics;

// The voice-call artwork: the handset on the accept and hang-up buttons, the caller's avatars, the
// small tails that point a call's speech bubbles, and a soft glow for dark backdrops.
internal static partial class IconPainter
{
    /// <summary>
    /// Each name here needs a matching case in CallIcon, since Names passes this list on as part of
    /// the icons on offer.
    /// </summary>
    public static readonly string[] CallIconNames = ["phone", "phone-down", "avatar-male", "avatar-female", "tail-up", "tail-left", "glow"];

    private static readonly Color Skin = Color.Hex("#F6C9A4"), SkinLine = Color.Hex("#D99C74");

    /// <summary>
    /// Null means "not one of these", which lets Paint go on to ReadingIcon. Angles are clockwise,
    /// so -135 puts the handle at the lower left with both ends facing the upper right, and -90
    /// swings the tail's tip from the top to the left.
    /// </summary>
    private static Action<SKCanvas, SKColor>? CallIcon(string name) => name switch
    {
        "phone" => (c, k) => Handset(c, k, -135),
        "phone-down" => (c, k) => Handset(c, k, 0),
        "avatar-male" => (c, _) => Avatar(c, female: false),
        "avatar-female" => (c, _) => Avatar(c, female: true),
        "tail-up" => (c, k) => Tail(c, k, 0),
        "tail-left" => (c, k) => Tail(c, k, -90),
        "glow" => Glow,
        _ => null,
    };

    // A handset lying face down (the hang-up pose); the pick-up pose is the same turned upright.
    private static void Handset(SKCanvas c, SKColor k, float degrees)
    {
        c.Save();
        c.RotateDegrees(degrees, 32, 32);
        // The shift applies to the shape before the turn, because the canvas applies the latest
        // transform first. The outline spans about y 22 to 49, so moving it up 3 brings its middle
        // near 32 and the turned handset stays centred.
        c.Translate(0, -3);
        var b = new SKPathBuilder();
        b.MoveTo(5, 38);
        b.CubicTo(9, 17, 55, 17, 59, 38);
        b.LineTo(59, 44); b.QuadTo(59, 49, 54, 49); b.LineTo(46, 49); b.QuadTo(41, 49, 41, 44); b.LineTo(41, 38);
        b.CubicTo(37, 31, 27, 31, 23, 38);
        b.LineTo(23, 44); b.QuadTo(23, 49, 18, 49); b.LineTo(10, 49); b.QuadTo(5, 49, 5, 44);
        b.Close();
        using var p = b.Detach();
        b.Dispose();
        using var paint = SkiaRaster.Fill(k);
        paint.PathEffect = SKPathEffect.CreateCorner(2);
        c.DrawPath(p, paint);
        c.Restore();
    }

    // Head and shoulders in a disc, flat with one shadow tone and a darker outline, as our characters are drawn.
    private static void Avatar(SKCanvas c, bool female)
    {
        var discTop = female ? Color.Hex("#F59AAE") : Color.Hex("#7F9CF7");
        var discBottom = female ? Color.Hex("#E85D75") : Color.Hex("#4F7DF3");
        var hair = female ? Color.Hex("#6B3A2A") : Color.Hex("#3A2A22");
        var hairEdge = female ? Color.Hex("#4A271C") : Color.Hex("#241915");
        var top = female ? Color.Hex("#FFF7EC") : Color.Hex("#2E3A59");
        var topLine = female ? Color.Hex("#D9CBB8") : Color.Hex("#1D2640");

        // The shader supplies the colour; the opaque white only keeps the gradient at full
        // strength.
        using var disc = SkiaRaster.Fill(SKColors.White);
        disc.Shader = SKShader.CreateLinearGradient(new SKPoint(32, 0), new SKPoint(32, 64),
            [SkiaRaster.Sk(discTop), SkiaRaster.Sk(discBottom)], SKShaderTileMode.Clamp);
        c.DrawCircle(32, 32, 32, disc);

        c.Save();
        var clipB = new SKPathBuilder();
        clipB.AddCircle(32, 32, 32);
        using var clip = clipB.Detach();
        clipB.Dispose();
        // The shoulders reach down to y 76, past the grid, so all that follows is cut to the disc.
        // The clip lasts until the Restore at the end.
        c.ClipPath(clip, SKClipOperation.Intersect, true);

        using var hairFill = SkiaRaster.Fill(SkiaRaster.Sk(hair));
        using var hairLine = Stroke(SkiaRaster.Sk(hairEdge), 0.8f);
        if (female)
        {
            // Long hair falls behind the shoulders, wider towards its ends.
            var lb = new SKPathBuilder();
            lb.MoveTo(21, 20);
            lb.CubicTo(16, 30, 13, 44, 15, 53);
            lb.QuadTo(32, 57, 49, 53);
            lb.CubicTo(51, 44, 48, 30, 43, 20);
            lb.Close();
            using var longHair = lb.Detach();
            lb.Dispose();
            c.DrawPath(longHair, hairFill);
            c.DrawPath(longHair, hairLine);
        }

        using var skin = SkiaRaster.Fill(SkiaRaster.Sk(Skin));
        using var skinLine = Stroke(SkiaRaster.Sk(SkinLine), 0.8f);
        using var shade = SkiaRaster.Fill(SkiaRaster.Sk(SkinLine.WithAlpha(0.55f)));

        // Shoulders and neck.
        using var body = SkiaRaster.Fill(SkiaRaster.Sk(top));
        using var bodyLine = Stroke(SkiaRaster.Sk(topLine), 0.8f);
        var shoulders = SKRect.Create(9, 46, 46, 30);
        c.DrawRoundRect(shoulders, 15, 15, body);
        c.DrawRoundRect(shoulders, 15, 15, bodyLine);
        // The neck overlaps the shoulders by 2 units and runs up behind the chin, which leaves no
        // gap. The shade goes on before the outline so that the line stays crisp, and the head
        // drawn later hides most of it.
        var neck = SKRect.Create(27.5f, 37, 9, 11);
        c.DrawRoundRect(neck, 3, 3, skin);
        c.DrawRect(SKRect.Create(27.5f, 37, 9, 4), shade);
        c.DrawRoundRect(neck, 3, 3, skinLine);
        if (female)
        {
            // A scooped neckline.
            c.DrawOval(SKRect.Create(25, 42, 14, 9), skin);
            // Sweeping from 0 to 180 degrees traces the lower half only, so no line separates the
            // neckline from the neck above it.
            c.DrawArc(SKRect.Create(25, 42, 14, 9), 0, 180, false, skinLine);
        }

        // Ears, head, face.
        c.DrawCircle(20.5f, 29, 2.8f, skin);
        c.DrawCircle(43.5f, 29, 2.8f, skin);
        c.DrawCircle(20.5f, 29, 2.8f, skinLine);
        c.DrawCircle(43.5f, 29, 2.8f, skinLine);
        // Drawn after the ears so that it covers their inner halves.
        c.DrawOval(SKRect.Create(21, 16, 22, 25), skin);
        c.DrawOval(SKRect.Create(21, 16, 22, 25), skinLine);

        // Hair on top: a short crop, or a side-parted fringe.
        var hb = new SKPathBuilder();
        if (female)
        {
            hb.MoveTo(20, 30);
            hb.CubicTo(18, 14, 44, 11, 45, 28);
            hb.CubicTo(40, 25, 33, 22, 30, 18);
            hb.CubicTo(28, 23, 24, 26, 20, 30);
        }
        else
        {
            // The first curve peaks at y 15.75, just above the head's top at 16, so no skin shows
            // over the crop; the other two come back as the hairline.
            hb.MoveTo(20.5f, 27);
            hb.CubicTo(19, 12, 45, 12, 43.5f, 27);
            hb.CubicTo(41, 22, 36, 21, 31, 22);
            hb.CubicTo(27, 22, 23, 23, 20.5f, 27);
        }
        hb.Close();
        using var hairTop = hb.Detach();
        hb.Dispose();
        c.DrawPath(hairTop, hairFill);
        c.DrawPath(hairTop, hairLine);

        using var eye = SkiaRaster.Fill(SkiaRaster.Sk(Color.Hex("#26262E")));
        // Eyes and brows mirror each other about x 32 (27.6 + 36.4 = 64), so move both sides
        // together.
        c.DrawCircle(27.6f, 30, 1.4f, eye);
        c.DrawCircle(36.4f, 30, 1.4f, eye);
        using var brow = Stroke(SkiaRaster.Sk(hair), 0.9f);
        c.DrawLine(25.8f, 26.6f, 29.2f, 26.2f, brow);
        c.DrawLine(34.8f, 26.2f, 38.2f, 26.6f, brow);
        using var mouth = Stroke(SkiaRaster.Sk(Color.Hex("#B5655A")), 1.1f);
        c.DrawArc(SKRect.Create(28.5f, 31.5f, 7, 5), 20, 140, false, mouth);
        using var cheek = SkiaRaster.Fill(new SKColor(240, 120, 120, 60));
        c.DrawCircle(25, 34, 2, cheek);
        c.DrawCircle(39, 34, 2, cheek);
        c.Restore();
    }

    // A rounded triangle pointing up (0°) or turned, for a bubble's tail.
    private static void Tail(SKCanvas c, SKColor k, float degrees)
    {
        c.Save();
        // At -90 the tip moves from (32, 12) to (12, 32).
        c.RotateDegrees(degrees, 32, 32);
        var b = new SKPathBuilder();
        b.MoveTo(32, 12); b.LineTo(56, 52); b.LineTo(8, 52); b.Close();
        using var p = b.Detach();
        b.Dispose();
        using var paint = SkiaRaster.Fill(k);
        paint.PathEffect = SKPathEffect.CreateCorner(6);
        c.DrawPath(p, paint);
        c.Restore();
    }

    // A round light fading to nothing: out-of-focus light behind a dark, blurred-looking backdrop.
    private static void Glow(SKCanvas c, SKColor k)
    {
        using var paint = SkiaRaster.Fill(SKColors.White);
        // The middle stop has 45% of the alpha at 45% of the radius, a faster fall than a straight
        // fade. An alpha of 255 gives 114 there, and 0 at the rim, so the circle shows no edge.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 32,
            [k, k.WithAlpha((byte)(k.Alpha * 0.45f)), k.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(32, 32, 32, paint);
    }
}
