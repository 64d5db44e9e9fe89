/*
 * Paints the story's scene backgrounds as flat layered shapes on a canvas of W by H pixels. All
 * pairs a file name with the method that draws it, and those methods share one signature so a
 * caller can run them in a loop. A scene paints from back to front, since later shapes cover
 * earlier ones. Where a scene uses the Random it's given, the order and number of draws decide the
 * picture, so an extra draw early on shifts what comes after it.
 */
using SkiaSharp;
using static Orvo.ArtGen.Ink;

namespace Orvo.ArtGen;

/// <summary>
/// Painted-flat scenes, wider than the screen so the camera can pan: depth by value, lighter far,
/// darker near. Each is drawn from a fixed seed, so the files never change between runs.
/// </summary>
internal static class Backgrounds
{
    /// <summary>
    /// Scene coordinates are written as plain numbers for this size, so changing W or H doesn't
    /// rescale the drawings. ContactSheet also takes the thumbnail proportions from these two.
    /// </summary>
    public const int W = 1990, H = 2688;

    /// <summary>
    /// A new scene needs an entry here and a method taking a canvas and a Random, even if it has no
    /// use for the Random.
    /// </summary>
    public static readonly (string Name, Action<SKCanvas, Random> Draw)[] All =
    [
        ("cafe", Cafe), ("street_night", StreetNight), ("bedroom", Bedroom),
        ("park", Park), ("office", Office), ("rooftop", Rooftop),
    ];

    /// <summary>
    /// The gradient ends exactly where the rectangle ends, at until. A scene that passes a smaller
    /// value must cover the rest of the canvas itself.
    /// </summary>
    private static void Sky(SKCanvas c, string top, string bottom, float until = H)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, until), [Hex(top), Hex(bottom)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, until, p);
    }

    /// <summary>
    /// A corner radius of 0 draws a plain rectangle; a positive one rounds the four corners
    /// equally.
    /// </summary>
    private static void Rect(SKCanvas c, float x, float y, float w, float h, string color, float r = 0)
    {
        using var p = Fill(Hex(color));
        if (r > 0) c.DrawRoundRect(x, y, w, h, r, r, p); else c.DrawRect(x, y, w, h, p);
    }

    /// <summary>
    /// Fills the width with houses standing on baseY. The draws run in the order width, height,
    /// windows, gap, so giving a skyline windows, or taking them away, changes the houses that
    /// follow and whatever the scene draws later from the same Random.
    /// </summary>
    private static void Skyline(SKCanvas c, Random rnd, float baseY, float minH, float maxH, string color, string? window, float winAlpha = 0.8f)
    {
        // The row starts 40 pixels left of the canvas and runs until x passes W, so neither edge
        // shows where it begins or ends.
        var x = -40f;
        while (x < W)
        {
            var w = rnd.Next(140, 300);
            var h = rnd.Next((int)minH, (int)maxH);
            // The extra 4 pixels reach below baseY, under the ground that's painted later from
            // that line.
            Rect(c, x, baseY - h, w, h + 4, color);
            if (window is not null)
            {
                using var wp = Fill(Hex(window).WithAlpha((byte)(winAlpha * 255)));
                // Windows start 40 below the roof and stop 60 above the base, at a pitch of 56 by
                // 70. A house 200 wide and 300 high has columns at 24, 80 and 136 and three rows,
                // so nine places, of which about 45% are lit.
                for (var wy = baseY - h + 40; wy < baseY - 60; wy += 70)
                    for (var wx = x + 24; wx < x + w - 40; wx += 56)
                        if (rnd.NextDouble() < 0.45) c.DrawRoundRect(wx, wy, 26, 36, 4, 4, wp);
            }
            // The step varies from 10 pixels of overlap to 29 of gap, because the upper bound of
            // Next is exclusive.
            x += w + rnd.Next(-10, 30);
        }
    }

    private static void Cafe(SKCanvas c, Random rnd)
    {
        Sky(c, "#F6E3C9", "#E9C79F");
        // Night windows at the back.
        for (var i = 0; i < 3; i++)
        {
            // The windows start at 260, 820 and 1380 and are 420 wide, so the last one ends at
            // 1800, inside the canvas.
            var x = 260 + i * 560f;
            Rect(c, x, 420, 420, 760, "#5B4A6E", 40);
            using (var g = new SKPaint { IsAntialias = true })
            {
                g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 440), new SKPoint(0, 1160), [Hex("#2E3561"), Hex("#6B5A8E")], SKShaderTileMode.Clamp);
                c.DrawRoundRect(x + 24, 444, 372, 712, 28, 28, g);
            }
            // The two bars have the frame's colour and come after the glass, dividing it into
            // panes.
            Rect(c, x + 200, 444, 20, 712, "#5B4A6E");
            Rect(c, x + 24, 780, 372, 18, "#5B4A6E");
        }
        using (var moon = Fill(Hex("#FFF3C4"))) c.DrawCircle(1330, 600, 70, moon);
        // Shelves with cups and jars.
        Rect(c, 0, 1260, W, 30, "#A66B3F");
        // Fifteen jars, from x 40 to 1860, take one draw each. Their bottom, 1170 + 90 = 1260, is
        // the top of the shelf, so the two must move together.
        for (var x = 40f; x < W; x += 130)
        {
            // The argument of Next must equal the number of colours listed.
            var col = new[] { "#E85D75", "#4F7DF3", "#2FB38A", "#F2A33A", "#9B6BF2" }[rnd.Next(5)];
            Rect(c, x, 1170, 70, 90, col, 14);
            Rect(c, x + 10, 1180, 50, 16, "#FFFFFF", 6);
        }
        // Hanging lamps.
        for (var i = 0; i < 4; i++)
        {
            var x = 220 + i * 520f;
            using (var wire = Stroke(Hex("#3B3128"), 6)) c.DrawLine(x, 0, x, 300, wire);
            // The glow is painted before the shade, which then stays solid in front of its light.
            using (var glow = new SKPaint { IsAntialias = true })
            {
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, 360), 260, [Hex("#FFE9A8").WithAlpha(150), Hex("#FFE9A8").WithAlpha(0)], SKShaderTileMode.Clamp);
                c.DrawCircle(x, 360, 260, glow);
            }
            Shape(c, Smooth((x - 90, 360), (x - 40, 290), (x + 40, 290), (x + 90, 360)), Hex("#2F5D50"));
        }
        // The counter, near and dark.
        Rect(c, 0, 1700, W, 90, "#7A4A2A");
        // The front runs to 2690, just past the canvas height of 2688, so no strip is left at the
        // bottom.
        Rect(c, 0, 1790, W, 900, "#5E3820");
        for (var x = 0f; x < W; x += 180) Rect(c, x, 1820, 12, 870, "#4D2E1A");
        // The lighter edge is painted last, across the top of the counter. The coffee machine
        // stands on it, as 1380 + 300 = 1680.
        Rect(c, 0, 1680, W, 30, "#C58B5A");
        // Coffee machine and a cake stand on the counter.
        Rect(c, 1400, 1380, 280, 300, "#B8BCC8", 30);
        Rect(c, 1440, 1420, 200, 90, "#6E7384", 16);
        Shape(c, Ellipse(520, 1640, 150, 26), Hex("#FFFFFF"));
        Shape(c, Smooth((420, 1630), (430, 1540), (610, 1540), (620, 1630)), Hex("#F7C6D0"));
    }

    private static void StreetNight(SKCanvas c, Random rnd)
    {
        Sky(c, "#141A3A", "#4B3C78", 1700);
        // The 90 stars take three draws each, for x, y and radius, from the same Random as the
        // houses. Changing their number therefore changes both skylines.
        using (var star = Fill(SKColors.White.WithAlpha(200)))
            for (var i = 0; i < 90; i++) c.DrawCircle(rnd.Next(W), rnd.Next(900), rnd.Next(2, 5), star);
        using (var moon = Fill(Hex("#FFF3C4"))) c.DrawCircle(1500, 380, 110, moon);
        // The far row comes first, lighter and with fainter windows; the near row, darker and
        // lower, covers its base.
        Skyline(c, rnd, 1750, 500, 1000, "#3A3566", "#FFE38A", 0.5f);
        Skyline(c, rnd, 1850, 300, 700, "#27244A", "#FFD36B", 0.85f);
        Rect(c, 0, 1850, W, 840, "#1D1B33");
        Rect(c, 0, 1850, W, 60, "#3B3760");
        using (var dash = Fill(Hex("#F2D16B")))
            for (var x = 40f; x < W; x += 260) c.DrawRoundRect(x, 2250, 140, 22, 10, 10, dash);
        foreach (var x in new[] { 380f, 1580f })
        {
            Rect(c, x, 1100, 26, 760, "#14122A");
            // The using declaration sits inside the loop body, so the paint is disposed at the end
            // of each turn.
            using var glow = new SKPaint { IsAntialias = true };
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x + 13, 1110), 320, [Hex("#FFE9A8").WithAlpha(170), Hex("#FFE9A8").WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawCircle(x + 13, 1110, 320, glow);
            Shape(c, Ellipse(x + 13, 1100, 46, 30), Hex("#FFF1C0"), null, 0);
        }
    }

    private static void Bedroom(SKCanvas c, Random rnd)
    {
        Sky(c, "#E8E4F8", "#D6CFF0");
        Rect(c, 0, 1900, W, 790, "#B89A86");
        for (var x = 0f; x < W; x += 160) Rect(c, x, 1900, 6, 790, "#A3867A");
        Rect(c, 700, 380, 620, 820, "#FFFFFF", 30);
        using (var g = new SKPaint { IsAntialias = true })
        {
            g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 400), new SKPoint(0, 1180), [Hex("#8EC9F0"), Hex("#FCE2C4")], SKShaderTileMode.Clamp);
            c.DrawRoundRect(730, 410, 560, 760, 20, 20, g);
        }
        Rect(c, 1000, 410, 20, 760, "#FFFFFF");
        // One closed outline makes both curtains: it runs along the top, down the right side to
        // 1300, up to 420 in the middle and down again on the left. The dip in the middle leaves
        // the window visible.
        Shape(c, Smooth((640, 380), (1010, 330), (1380, 380), (1380, 1300), (1260, 1200), (1010, 420), (760, 1200), (640, 1300)), Hex("#F7B8C8"), null, 0);
        // Bed: frame, duvet, pillows.
        Rect(c, 140, 1500, 980, 560, "#8B5E46", 40);
        // The pillows come after the duvet and overlap it by 40 pixels, from 1640 to 1680.
        Shape(c, RoundRect(160, 1640, 940, 380, 60), Hex("#9FB8F0"), new SKPoint(0, 20));
        Shape(c, RoundRect(190, 1540, 300, 140, 60), Hex("#FFFFFF"));
        Shape(c, RoundRect(520, 1540, 300, 140, 60), Hex("#FFFFFF"));
        // Plant and a lamp.
        Shape(c, RoundRect(1560, 1700, 200, 220, 30), Hex("#E2704B"));
        // The pairs are offsets from the centre of the pot's rim at (1660, 1700); negative dy goes
        // up. The leaves follow the pot, so they cover its edge.
        foreach (var (dx, dy) in new[] { (-90, -120), (0, -220), (90, -140), (-40, -300), (60, -290) })
            Shape(c, Ellipse(1660 + dx, 1700 + dy, 70, 120), Hex("#2FB38A"));
        Rect(c, 1300, 1500, 180, 420, "#6E5A4E", 20);
        Shape(c, Smooth((1290, 1500), (1330, 1380), (1450, 1380), (1490, 1500)), Hex("#FFD98A"));
    }

    private static void Park(SKCanvas c, Random rnd)
    {
        Sky(c, "#8ED1F5", "#E9F7FF", 1600);
        using (var cloud = Fill(SKColors.White.WithAlpha(230)))
            for (var i = 0; i < 5; i++)
            {
                var x = rnd.Next(W); var y = rnd.Next(200, 800);
                c.DrawOval(x, y, 160, 60, cloud); c.DrawOval(x + 90, y - 30, 110, 60, cloud);
            }
        // The hills run from far and light to near and dark. Their outlines reach from x -200 to
        // 2300 and down to 2700, so their sides and bottom lie off the canvas.
        Shape(c, Smooth((-200, 1500), (500, 1180), (1200, 1380), (2300, 1150), (2300, 2700), (-200, 2700)), Hex("#A6DB8C"), null, 0);
        Shape(c, Smooth((-200, 1700), (700, 1450), (1500, 1600), (2300, 1420), (2300, 2700), (-200, 2700)), Hex("#7CC46A"), null, 0);
        Shape(c, Smooth((-200, 2000), (900, 1850), (2300, 2000), (2300, 2700), (-200, 2700)), Hex("#5BAA4F"), null, 0);
        Shape(c, Smooth((700, 2700), (880, 2000), (1000, 1860), (1110, 2000), (1290, 2700)), Hex("#E8D3A8"), null, 0);
        // Here s scales the tree about the top of its trunk at (x, y). For s = 1.2 at (1650,
        // 1440), the trunk is 52.8 wide and ends at 1944, and the crown's centre is at 1392.
        foreach (var (x, y, s) in new[] { (260f, 1500f, 1f), (1650f, 1440f, 1.2f), (1950f, 1700f, 0.8f), (560f, 1620f, 0.7f) })
        {
            Rect(c, x - 22 * s, y, 44 * s, 420 * s, "#7A5236");
            Shape(c, Ellipse(x, y - 40 * s, 200 * s, 220 * s), Hex("#3E8F4A"), new SKPoint(30, 20));
        }
        Rect(c, 1250, 2080, 420, 30, "#A66B3F", 10);
        Rect(c, 1250, 2000, 420, 24, "#A66B3F", 10);
        Rect(c, 1280, 2110, 20, 110, "#5E3820");
        Rect(c, 1620, 2110, 20, 110, "#5E3820");
    }

    private static void Office(SKCanvas c, Random rnd)
    {
        Sky(c, "#DDE7F2", "#C3D2E3");
        for (var i = 0; i < 4; i++)
        {
            var x = 120 + i * 460f;
            Rect(c, x, 300, 380, 1100, "#7F93AD", 12);
            using var g = new SKPaint { IsAntialias = true };
            g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 320), new SKPoint(0, 1380), [Hex("#A9D4F5"), Hex("#EAF4FB")], SKShaderTileMode.Clamp);
            c.DrawRect(x + 16, 316, 348, 1068, g);
        }
        // These blocks have their own Random with a fixed seed, so this scene looks the same
        // whatever Random it receives.
        var sky = new Random(7);
        for (var i = 0; i < 14; i++) Rect(c, sky.Next(W), 900 + sky.Next(300), 90 + sky.Next(80), 500, "#C5D6E6");
        Rect(c, 0, 1400, W, 40, "#5F6F86");
        Rect(c, 0, 1900, W, 790, "#8E97A8");
        // Everything on a desk is placed relative to x. The monitor ends at 1640 and its foot
        // fills the 40 pixels down to the desk top at 1680.
        foreach (var x in new[] { 140f, 1100f })
        {
            Rect(c, x, 1680, 760, 40, "#E8E1D6", 10);
            Rect(c, x + 40, 1720, 30, 340, "#6E7384");
            Rect(c, x + 690, 1720, 30, 340, "#6E7384");
            Rect(c, x + 250, 1420, 300, 220, "#2B2D3A", 16);
            Rect(c, x + 270, 1440, 260, 170, "#4F7DF3", 8);
            Rect(c, x + 380, 1640, 40, 40, "#2B2D3A");
        }
        Shape(c, RoundRect(940, 1540, 120, 150, 30), Hex("#2FB38A"));
    }

    private static void Rooftop(SKCanvas c, Random rnd)
    {
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The positions array needs one entry per colour. Over 1700 pixels the stops fall at
            // 0, 765, 1360 and 1700.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1700),
                [Hex("#3B2C6B"), Hex("#C25CA8"), Hex("#FF9E6B"), Hex("#FFD98A")], [0, 0.45f, 0.8f, 1], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, 1700, p);
        }
        using (var sun = Fill(Hex("#FFF1C0"))) c.DrawCircle(1200, 1500, 180, sun);
        // The sun is painted first, so both skylines can cover its lower part. With a null window
        // colour this row takes no window draws.
        Skyline(c, rnd, 1640, 300, 700, "#8A4E7E", null);
        Skyline(c, rnd, 1720, 200, 500, "#5E3560", "#FFD36B", 0.6f);
        Rect(c, 0, 1720, W, 970, "#4A4F63");
        Rect(c, 0, 1720, W, 40, "#6E7384");
        using (var rail = Stroke(Hex("#2C3040"), 16))
        {
            c.DrawLine(0, 1560, W, 1560, rail);
            for (var x = 0f; x < W; x += 120) c.DrawLine(x, 1560, x, 1740, rail);
        }
        // The bulbs hang on a sine curve. At x = 60 the height is 1300 + 60 × sin(0.2), about
        // 1312.
        using (var lights = Fill(Hex("#FFE38A")))
            for (var x = 60f; x < W; x += 150) c.DrawCircle(x, 1300 + 60 * MathF.Sin(x / 300f), 14, lights);
        // The wire uses the same curve 14 pixels higher, which is the bulb radius, so it touches
        // the top of each bulb. Its points are at i × 150 - 90, or -90, 60, 210 and so on to 2010:
        // they meet the bulbs' x values and run past both edges. Change the spacing or the curve
        // in both places.
        using (var wire = Stroke(Hex("#2C3040"), 4))
            c.DrawPath(Line(Enumerable.Range(0, 15).Select(i => (i * 150f - 90, 1300 + 60 * MathF.Sin((i * 150f - 90) / 300f) - 14)).ToArray()), wire);
        Shape(c, RoundRect(1450, 1880, 360, 220, 30), Hex("#E2704B"), new SKPoint(0, 20));
    }
}
