using SkiaSharp;

namespace Orvo.ArtGen;

/// <summary>
/// The first-time guide's pointing hand, drawn into the reader's built-in sprites: a white glove
/// with the index finger up, outlined, its tip at the sprite's pivot.
/// </summary>
internal static class GuideArt
{
    // Layout units of the sprite; drawn at twice that many pixels.
    public const int W = 190, H = 230, Density = 2;

    public static void Write(string spritesDir)
    {
        var dir = Path.Combine(spritesDir, "Guide");
        Characters.Save(Path.Combine(dir, "hand.png"), Hand, W * Density, H * Density);
        File.WriteAllText(Path.Combine(dir, "hand.sprite.json"), "{ \"ppu\": " + Density + " }\n");
    }

    private static void Hand(SKCanvas c)
    {
        c.Scale(Density);
        using var glove = Outline();
        // A soft shadow under the glove lifts it off the darkening.
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 70), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
        {
            c.Save();
            c.Translate(4, 8);
            c.DrawPath(glove, shadow);
            c.Restore();
        }
        Ink.Shape(c, glove, SKColors.White, new SKPoint(-7, -5), outline: 5);
        using var crease = Ink.Stroke(Ink.Hex("#B9B9C6"), 4);
        // The folded fingers' creases and the thumb's edge.
        c.DrawLine(78, 128, 78, 150, crease);
        c.DrawLine(108, 132, 108, 154, crease);
        c.DrawLine(136, 138, 136, 158, crease);
        using var cuff = Ink.Fill(Ink.Hex("#FF5C8A"));
        using var cuffShape = new SKPathBuilder();
        cuffShape.AddRoundRect(new SKRoundRect(SKRect.Create(44, 196, 112, 30), 12));
        using var cuffPath = cuffShape.Detach();
        c.DrawPath(cuffPath, cuff);
        using var cuffLine = Ink.Stroke(Ink.Hex("#3B3B48"), 5);
        c.DrawPath(cuffPath, cuffLine);
    }

    private static SKPath Outline()
    {
        var finger = Rounded(24, 8, 40, 138, 20);
        var palm = Rounded(24, 104, 132, 100, 40);
        var f1 = Rounded(60, 104, 34, 56, 17);
        var f2 = Rounded(90, 110, 34, 54, 17);
        var f3 = Rounded(118, 118, 32, 50, 16);
        using var thumbShape = new SKPathBuilder();
        thumbShape.AddOval(SKRect.Create(2, 120, 56, 40));
        var thumb = thumbShape.Detach();
        var all = finger.Op(palm, SKPathOp.Union)!;
        foreach (var p in new[] { f1, f2, f3, thumb }) all = all.Op(p, SKPathOp.Union)!;
        return all;
    }

    private static SKPath Rounded(float x, float y, float w, float h, float r)
    {
        using var p = new SKPathBuilder();
        p.AddRoundRect(new SKRoundRect(SKRect.Create(x, y, w, h), r));
        return p.Detach();
    }
}
