/*
 * Paints each picture straight onto the canvas it is given, back to front, with the path and paint
 * helpers of Ink. The table pairs a name with its drawing method, and the option pictures lay down
 * a rounded card first, while the plain objects stay on transparency. The methods share no state,
 * so entries can run in any order. Avatar stands apart: it takes a character and works in a
 * 400-unit square.
 */
using SkiaSharp;
using static Orvo.ArtGen.Ink;

namespace Orvo.ArtGen;

/// <summary>Pictures of objects (item nodes) and of picture choices, 600 × 600 on transparency.</summary>
internal static class Items
{
    /// <summary>
    /// The drawing methods use absolute coordinates within this square, so changing the number
    /// alone moves or scales nothing in them.
    /// </summary>
    public const int Size = 600;

    /// <summary>
    /// Both drinks share one method, and the lambdas bind its drink colour, card colour and heart
    /// flag.
    /// </summary>
    public static readonly (string Name, Action<SKCanvas> Draw)[] All =
    [
        ("locket", Locket), ("letter", Letter), ("moon_key", MoonKey), ("coffee", Coffee),
        ("option_latte", c => Drink(c, "#C98D6A", "#FFF3E2", true)), ("option_matcha", c => Drink(c, "#8CC46A", "#F2FFE8", false)),
        ("option_scarf", Scarf), ("option_book", Book),
    ];

    /// <summary>
    /// Must run before the picture's own shapes, since it fills most of the square. The shadow sits
    /// 12 units lower than the card and ends at y = 52 + 520 = 572, inside the 600.
    /// </summary>
    private static void Card(SKCanvas c, string color)
    {
        using var shadow = Fill(SKColors.Black.WithAlpha(40));
        c.DrawRoundRect(40, 52, 520, 520, 60, 60, shadow);
        Shape(c, RoundRect(40, 40, 520, 520, 60), Hex(color), null, 0);
    }

    private static void Locket(SKCanvas c)
    {
        // The chain goes first so that the locket's body is painted over its lower end.
        using (var chain = Stroke(Hex("#D9A520"), 8)) c.DrawPath(Line((140, 60), (300, 240), (460, 60)), chain);
        Shape(c, Smooth((300, 250), (440, 330), (420, 470), (300, 540), (180, 470), (160, 330)), Hex("#FFC83D"), new SKPoint(16, 10));
        using var engrave = Stroke(Hex("#B8860B"), 6);
        c.DrawCircle(300, 390, 70, engrave);
        using var gem = Fill(Hex("#E85D75"));
        c.DrawCircle(300, 390, 26, gem);
    }

    private static void Letter(SKCanvas c)
    {
        Shape(c, RoundRect(80, 150, 440, 300, 24), Hex("#FFF7EC"), new SKPoint(0, 14));
        using (var fold = Stroke(Hex("#C9B49A"), 6)) c.DrawPath(Line((84, 160), (300, 320), (516, 160)), fold);
        // The seal covers y 286 to 374 and so hides the point at (300, 320) where the fold lines
        // meet.
        Shape(c, Ellipse(300, 330, 44, 44), Hex("#C0392B"));
        using var heart = Fill(Hex("#FFD7DD"));
        c.DrawPath(Smooth((300, 350), (330, 320), (316, 306), (300, 318), (284, 306), (270, 320)), heart);
    }

    private static void MoonKey(SKCanvas c)
    {
        Shape(c, Smooth((210, 120), (330, 90), (400, 200), (330, 310), (210, 280), (290, 200)), Hex("#FFF1C0"), new SKPoint(12, 8));
        Shape(c, RoundRect(285, 290, 40, 250, 16), Hex("#B8BCC8"), new SKPoint(8, 0));
        // Both teeth start at x = 325, the shaft's right edge (285 + 40), so they must move with
        // it.
        Shape(c, RoundRect(325, 470, 70, 28, 8), Hex("#B8BCC8"));
        Shape(c, RoundRect(325, 410, 50, 28, 8), Hex("#B8BCC8"));
    }

    private static void Coffee(SKCanvas c)
    {
        using (var steam = Stroke(Hex("#C9C3D6"), 10))
            foreach (var x in new[] { 240f, 300f, 360f }) c.DrawPath(Line((x, 190), (x - 16, 150), (x + 10, 110), (x - 6, 70)), steam);
        Shape(c, Ellipse(300, 500, 220, 44), Hex("#FFFFFF"));
        Shape(c, Smooth((140, 230), (460, 230), (430, 460), (300, 500), (170, 460)), Hex("#4F7DF3"), new SKPoint(16, 0));
        Shape(c, Ellipse(300, 236, 160, 30), Hex("#6B3F2A"));
        using var handle = Stroke(Hex("#4F7DF3"), 26);
        // The arc runs clockwise from just past the top to just past the bottom, leaving the
        // handle open towards the cup.
        c.DrawArc(new SKRect(410, 270, 520, 400), -80, 180, false, handle);
    }

    private static void Drink(SKCanvas c, string drink, string card, bool heart)
    {
        Card(c, card);
        Shape(c, Smooth((180, 220), (420, 220), (400, 470), (300, 500), (200, 470)), Hex("#FFFFFF"), new SKPoint(14, 0));
        Shape(c, Ellipse(300, 226, 118, 28), Hex(drink));
        using var art = Fill(Lighter(Hex(drink), 0.7f));
        if (heart) c.DrawPath(Smooth((300, 246), (330, 216), (316, 204), (300, 214), (284, 204), (270, 216)), art);
        else c.DrawOval(300, 226, 40, 10, art);
    }

    private static void Scarf(SKCanvas c)
    {
        Card(c, "#FFEFF3");
        Shape(c, Smooth((150, 200), (300, 250), (450, 200), (460, 290), (380, 320), (420, 500), (340, 510), (300, 330), (150, 290)), Hex("#E85D75"), new SKPoint(12, 10));
        using var stripe = Stroke(Hex("#FFD7DD"), 10);
        c.DrawPath(Line((170, 240), (300, 285), (440, 240)), stripe);
    }

    private static void Book(SKCanvas c)
    {
        Card(c, "#EEF2FF");
        Shape(c, RoundRect(170, 150, 260, 340, 18), Hex("#4F7DF3"), new SKPoint(14, 0));
        Shape(c, RoundRect(190, 170, 220, 60, 10), Hex("#FFFFFF"));
        using var moon = Fill(Hex("#FFF1C0"));
        c.DrawCircle(300, 360, 50, moon);
    }

    /// <summary>A round portrait for phone and message screens: the figure's head in a circle.</summary>
    public static void Avatar(SKCanvas c, CharacterDef d, string background)
    {
        // The disc has radius 200 and the clip below 196, so a 4-unit ring of background stays
        // clear around the figure.
        using (var bg = Fill(Hex(background))) c.DrawCircle(200, 200, 200, bg);
        c.Save();
        using (var circle = new SKPathBuilder())
        {
            circle.AddCircle(200, 200, 196);
            using var clip = circle.Detach();
            c.ClipPath(clip, antialias: true);
        }
        // Puts the figure's point (400, 330) at (200, 215): 400 × 0.62 = 248 gives a shift of -48,
        // and 330 × 0.62 = 204.6 gives 10.4.
        c.Translate(200 - 400 * 0.62f, 215 - 330 * 0.62f);
        c.Scale(0.62f);
        Characters.Compose(c, d, 0, 0, 0, "happy", false);
        c.Restore();
    }
}
