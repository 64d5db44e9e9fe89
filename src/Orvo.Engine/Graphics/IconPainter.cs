/*
 * Turns a named vector shape into a texture. Paint picks a drawing action by name, asking CallIcon
 * and then ReadingIcon for names it does not handle itself, reads the size and colour from the
 * shape, and runs the action on a canvas scaled from 64 units to the pixel size. The drawing
 * methods therefore work in grid units only, and those that move, turn or clip the canvas put it
 * back with Save and Restore. That matters because Several and MemberBadge build their icons from
 * other shapes on the same canvas.
 */
using System.Numerics;
using SkiaSharp;

namespace Orvo.Engine.Graphics;

/// <summary>
/// The reader's icons, drawn on a 64-unit grid and rasterised at the size they are shown.
/// Money icons keep their colours (coin gold, diamond cyan to violet); the others take "color".
/// </summary>
internal static partial class IconPainter
{
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color GoldRim = Color.Hex("#D99A1E");
    public static readonly Color DiamondTop = Color.Hex("#55D6FF");
    public static readonly Color DiamondBottom = Color.Hex("#9B6BF2");
    public static readonly Color Member = Color.Hex("#7B4DFF");

    /// <summary>
    /// Paint does not consult this list, so a new icon needs both an entry here and a case in one
    /// of the lookups. The alias "back" is accepted by Paint but not listed.
    /// </summary>
    public static readonly string[] Names =
        ["coin", "coins", "diamond", "diamonds", "home", "settings", "play", "pause", "close", "arrow-left", "arrow-right", "arrow-up", "arrow-down", "lock", "crown", "member", "switch-on", "switch-off",
         .. CallIconNames, .. ReadingIconNames];

    public static readonly Color SwitchOff = Color.Hex("#C4C4CE");

    /// <summary>
    /// Gives null for an unknown name, before any size or colour is read or a texture rendered.
    /// </summary>
    public static VectorRaster? Paint(VectorSpriteName shape)
    {
        // Actions that ignore their second argument have fixed colours, so "color" has no effect
        // on them. For "switch-on" it tints the track, while "switch-off" keeps its grey.
        Action<SKCanvas, SKColor>? draw = shape.Name switch
        {
            "coin" => (c, _) => Coin(c),
            "coins" => (c, _) => Several(c, Coin),
            "diamonds" => (c, _) => Several(c, Diamond),
            "diamond" => (c, _) => Diamond(c),
            "home" => Home,
            "settings" => Settings,
            "play" => Play,
            "pause" => Pause,
            "close" => Close,
            "arrow-left" or "back" => (c, k) => Chevron(c, k, 180),
            "arrow-right" => (c, k) => Chevron(c, k, 0),
            "arrow-up" => (c, k) => Chevron(c, k, 270),
            "arrow-down" => (c, k) => Chevron(c, k, 90),
            "lock" => Lock,
            "crown" => Crown,
            "member" => (c, _) => MemberBadge(c),
            "switch-on" => (c, k) => Switch(c, k, true),
            "switch-off" => (c, _) => Switch(c, SkiaRaster.Sk(SwitchOff), false),
            _ => CallIcon(shape.Name) ?? ReadingIcon(shape.Name),
        };
        if (draw is null) return null;
        // The texture needs whole pixels; MathF.Round takes halves to the even number, so 24.5
        // becomes 24.
        var size = (int)MathF.Round(shape.Number("size", 64, 4, 1024));
        // Without a colour the crown is gold and the others white.
        var colour = SkiaRaster.Sk(shape.Colour("color", shape.Name == "crown" ? Gold : Color.White) ?? Color.White);
        var texture = SkiaRaster.Render(size, size, shape.Key, canvas =>
        {
            // At size 128 one grid unit covers 2 pixels. Strokes and corner radii scale along with
            // the shapes.
            canvas.Scale(size / 64f);
            draw(canvas, colour);
        });
        return new VectorRaster(texture, Vector4.Zero, Vector4.Zero);
    }

    /// <summary>
    /// Round caps reach half the width beyond each end point, which coordinates near the grid's
    /// edge must allow for. The caller disposes the paint.
    /// </summary>
    private static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    private static void Coin(SKCanvas c)
    {
        using var rim = SkiaRaster.Fill(SkiaRaster.Sk(GoldRim));
        c.DrawCircle(32, 32, 30, rim);
        using var face = SkiaRaster.Fill(SkiaRaster.Sk(Gold));
        // Radius 25 over 30 leaves a rim 5 units wide.
        c.DrawCircle(32, 32, 25, face);
        using var shine = Stroke(new SKColor(255, 236, 170, 200), 3);
        var arcB = new SKPathBuilder();
        // Angles run clockwise from three o'clock, so 200 plus 70 puts the shine on the upper
        // left, ending at the top.
        arcB.AddArc(SKRect.Create(13, 13, 38, 38), 200, 70);
        using var arc = arcB.Detach();
        arcB.Dispose();
        c.DrawPath(arc, shine);
        using var mark = SkiaRaster.Fill(SkiaRaster.Sk(GoldRim));
        c.DrawRoundRect(SKRect.Create(28, 18, 8, 28), 4, 4, mark);
    }

    /// <summary>Three of a money icon, stacked: the look of a bigger price.</summary>
    private static void Several(SKCanvas c, Action<SKCanvas> one)
    {
        // Later copies cover earlier ones. The offsets are in full grid units because the move
        // comes before the scaling: a coin's right edge at 62 lands at 26 + 62 * 0.6 = 63.2, still
        // inside the grid.
        foreach (var (x, y) in new[] { (22f, 2f), (0f, 22f), (26f, 26f) })
        {
            c.Save();
            c.Translate(x, y);
            c.Scale(0.6f);
            one(c);
            c.Restore();
        }
    }

    private static void Diamond(SKCanvas c)
    {
        var gemB = new SKPathBuilder();
        gemB.MoveTo(18, 10); gemB.LineTo(46, 10); gemB.LineTo(60, 26); gemB.LineTo(32, 58); gemB.LineTo(4, 26); gemB.Close();
        using var gem = gemB.Detach();
        gemB.Dispose();
        using var fill = SkiaRaster.Fill(SKColors.White);
        // The gradient runs over the gem's own height, y 10 to 58, so both end colours are
        // reached.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(32, 10), new SKPoint(32, 58),
            [SkiaRaster.Sk(DiamondTop), SkiaRaster.Sk(DiamondBottom)], SKShaderTileMode.Clamp);
        c.DrawPath(gem, fill);
        using var facet = Stroke(new SKColor(255, 255, 255, 110), 2);
        c.DrawLine(4, 26, 60, 26, facet);
        c.DrawLine(18, 10, 24, 26, facet);
        c.DrawLine(46, 10, 40, 26, facet);
        c.DrawLine(24, 26, 32, 58, facet);
        c.DrawLine(40, 26, 32, 58, facet);
        using var spark = SkiaRaster.Fill(new SKColor(255, 255, 255, 170));
        var topB = new SKPathBuilder();
        topB.MoveTo(18, 10); topB.LineTo(32, 10); topB.LineTo(24, 26); topB.LineTo(4, 26); topB.Close();
        using var top = topB.Detach();
        topB.Dispose();
        // Drawn last, this pale facet also lies over the lines along its edges.
        c.DrawPath(top, spark);
    }

    // A settings switch across the middle of the square: the track in the colour, a white knob at its end.
    private static void Switch(SKCanvas c, SKColor track, bool on)
    {
        using var fill = SkiaRaster.Fill(track);
        // The radius is half the height, which makes the track a pill.
        c.DrawRoundRect(SKRect.Create(2, 15, 60, 34), 17, 17, fill);
        using var shade = SkiaRaster.Fill(new SKColor(0, 0, 0, 40));
        // The same circle one unit lower leaves a thin shadow under the knob. Centres 19 and 45
        // with radius 14 keep the knob 3 units from the track's edge at either end.
        c.DrawCircle(on ? 45 : 19, 33, 14, shade);
        using var knob = SkiaRaster.Fill(SKColors.White);
        c.DrawCircle(on ? 45 : 19, 32, 14, knob);
    }

    private static void Home(SKCanvas c, SKColor k)
    {
        var pB = new SKPathBuilder();
        // The doorway is a notch in the outline, open at the bottom, so it needs no separate hole.
        pB.MoveTo(32, 8); pB.LineTo(58, 30); pB.LineTo(51, 30); pB.LineTo(51, 56); pB.LineTo(38, 56); pB.LineTo(38, 40);
        pB.LineTo(26, 40); pB.LineTo(26, 56); pB.LineTo(13, 56); pB.LineTo(13, 30); pB.LineTo(6, 30); pB.Close();
        using var p = pB.Detach();
        pB.Dispose();
        using var paint = SkiaRaster.Fill(k);
        paint.PathEffect = SKPathEffect.CreateCorner(2);
        c.DrawPath(p, paint);
    }

    private static void Settings(SKCanvas c, SKColor k)
    {
        using var gearB = new SKPathBuilder();
        using var tooth = new SKPathBuilder();
        tooth.AddRoundRect(SKRect.Create(27, 4, 10, 14), 3, 3);
        using var toothPath = tooth.Detach();
        for (var i = 0; i < 8; i++)
        {
            // Each pass turns the one tooth at the top by another 45 degrees about the centre. The
            // teeth reach down to y 18 and the disc up to y 13, so they join without a gap.
            var m = SKMatrix.CreateRotationDegrees(i * 45, 32, 32);
            gearB.AddPath(toothPath, in m, SKPathAddMode.Append);
        }
        gearB.AddCircle(32, 32, 19);
        using var gear = gearB.Detach();
        using var ring = SkiaRaster.Fill(k);
        c.Save();
        var holeB = new SKPathBuilder();
        holeB.AddCircle(32, 32, 8);
        using var hole = holeB.Detach();
        holeB.Dispose();
        // Clipping the hole out leaves those pixels untouched, so whatever lies behind the icon
        // shows through.
        c.ClipPath(hole, SKClipOperation.Difference, true);
        c.DrawPath(gear, ring);
        c.Restore();
    }

    private static void Play(SKCanvas c, SKColor k)
    {
        var pB = new SKPathBuilder();
        // The triangle's box sits right of the middle, but its centre of mass is at x 31.3, so it
        // looks centred.
        pB.MoveTo(20, 10); pB.LineTo(54, 32); pB.LineTo(20, 54); pB.Close();
        using var p = pB.Detach();
        pB.Dispose();
        using var paint = SkiaRaster.Fill(k);
        paint.PathEffect = SKPathEffect.CreateCorner(5);
        c.DrawPath(p, paint);
    }

    private static void Pause(SKCanvas c, SKColor k)
    {
        using var paint = SkiaRaster.Fill(k);
        c.DrawRoundRect(SKRect.Create(15, 10, 12, 44), 4, 4, paint);
        c.DrawRoundRect(SKRect.Create(37, 10, 12, 44), 4, 4, paint);
    }

    private static void Close(SKCanvas c, SKColor k)
    {
        using var paint = Stroke(k, 7);
        c.DrawLine(16, 16, 48, 48, paint);
        c.DrawLine(48, 16, 16, 48, paint);
    }

    private static void Chevron(SKCanvas c, SKColor k, float degrees)
    {
        c.Save();
        // Unturned it points right; the clockwise turn makes 90 down, 180 left and 270 up.
        c.RotateDegrees(degrees, 32, 32);
        using var paint = Stroke(k, 7);
        var pB = new SKPathBuilder();
        // Left open, since closing it would stroke a triangle.
        pB.MoveTo(24, 12); pB.LineTo(44, 32); pB.LineTo(24, 52);
        using var p = pB.Detach();
        pB.Dispose();
        c.DrawPath(p, paint);
        c.Restore();
    }

    private static void Lock(SKCanvas c, SKColor k)
    {
        using var shackle = Stroke(k, 6);
        var arcB = new SKPathBuilder();
        // The arc carries on from the left leg as one line. The legs end at y 30, 2 units below
        // the body's top edge, so the body drawn afterwards hides their ends.
        arcB.MoveTo(20, 30); arcB.LineTo(20, 20); arcB.ArcTo(SKRect.Create(20, 8, 24, 24), 180, 180, false); arcB.LineTo(44, 30);
        using var arc = arcB.Detach();
        arcB.Dispose();
        c.DrawPath(arc, shackle);
        using var body = SkiaRaster.Fill(k);
        c.Save();
        var holeB = new SKPathBuilder();
        holeB.AddCircle(32, 41, 4);
        holeB.AddRect(SKRect.Create(30.5f, 41, 3, 8));
        using var hole = holeB.Detach();
        holeB.Dispose();
        // Circle and slot together form a see-through keyhole; only the body is drawn under this
        // clip.
        c.ClipPath(hole, SKClipOperation.Difference, true);
        c.DrawRoundRect(SKRect.Create(12, 28, 40, 28), 6, 6, body);
        c.Restore();
    }

    private static void Crown(SKCanvas c, SKColor k) => CrownShape(c, k, 0, 0, 1);

    /// <summary>
    /// Position and scale let the plain crown and the member badge share one shape. The position is
    /// in the caller's units, as the move precedes the scaling.
    /// </summary>
    private static void CrownShape(SKCanvas c, SKColor k, float x, float y, float s)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        var pB = new SKPathBuilder();
        pB.MoveTo(8, 48); pB.LineTo(4, 18); pB.LineTo(20, 30); pB.LineTo(32, 10); pB.LineTo(44, 30); pB.LineTo(60, 18); pB.LineTo(56, 48); pB.Close();
        using var p = pB.Detach();
        pB.Dispose();
        using var paint = SkiaRaster.Fill(k);
        paint.PathEffect = SKPathEffect.CreateCorner(2.5f);
        c.DrawPath(p, paint);
        // The band starts 3 units below the crown's base at y 48, which leaves a gap between them.
        c.DrawRoundRect(SKRect.Create(8, 51, 48, 7), 3, 3, paint);
        c.Restore();
    }

    private static void MemberBadge(SKCanvas c)
    {
        using var disc = SkiaRaster.Fill(SkiaRaster.Sk(Member));
        c.DrawCircle(32, 32, 30, disc);
        // The scale makes the crown's grid 36 units wide, so x 14 centres it: (64 - 36) / 2. With
        // y 13 the crown and band span about 18.6 to 45.6, centred on the disc.
        CrownShape(c, SkiaRaster.Sk(Gold), 14, 13, 36f / 64f);
    }
}
