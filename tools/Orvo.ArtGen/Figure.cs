/*
 * Draws a character as separate layers on a canvas of W by H, with coordinates that fit together
 * so the layers can be stacked. Skin paints the bare body and head, Emotion the face, Cloth the
 * outfit, and BackHair, FrontHair and Accessory the rest. They share no changing state, so the
 * caller chooses the order and must put the back hair under the body and the face over the head.
 * Widths come from Shoulder, Waist and Hip, which keeps clothes and body in step. Points are
 * offsets from the centre line Cx, and y grows downwards.
 */
using SkiaSharp;
using static Orvo.ArtGen.Ink;

namespace Orvo.ArtGen;

/// <summary>What distinguishes one character: build, colours and the wardrobe's styles.</summary>
internal sealed record CharacterDef(
    string Id,
    string Name,
    bool Male,
    string[] SkinTones,
    string HairColor,
    string[] HairStyles,
    (string Style, string Main, string Second)[] Clothes,
    string Accessory,
    string AccessoryColor,
    string EyeColor,
    bool Older = false);

/// <summary>
/// Draws the layers of a standing figure on an 800 × 1600 canvas, all in the same frame so they
/// stack: back hair, body, face, clothes, front hair, accessory.
/// </summary>
internal static class Figure
{
    public const int W = 800, H = 1600;
    /// <summary>
    /// The vertical axis of the figure. Paired parts are written once, as Cx + side * offset with
    /// side -1 or 1.
    /// </summary>
    private const float Cx = 400;
    private static readonly SKPoint Shade = new(14, 8);

    /// <summary>
    /// Half widths, measured from Cx. A man's shoulders run from 250 to 550; for women the hip, at
    /// 128, is wider than the shoulder, at 122.
    /// </summary>
    private static float Shoulder(CharacterDef d) => d.Male ? 150 : 122;
    private static float Waist(CharacterDef d) => d.Male ? 118 : 92;
    private static float Hip(CharacterDef d) => d.Male ? 118 : 128;

    // ---- body -----------------------------------------------------------------------------

    public static void Skin(SKCanvas c, CharacterDef d, SKColor tone)
    {
        // The arms and torso both use this value, so the arms move out with wider shoulders.
        var sh = Shoulder(d);
        // Legs first: the torso overlaps their tops.
        foreach (var side in new[] { -1f, 1f })
        {
            // With side = -1 an offset of 22 becomes x = 378 and 98 becomes 302, which mirrors the
            // leg; the y values stay the same.
            var leg = Smooth((Cx + side * 22, 900), (Cx + side * 98, 905), (Cx + side * 88, 1200), (Cx + side * 74, 1500),
                             (Cx + side * 30, 1500), (Cx + side * 26, 1200));
            Shape(c, leg, tone, Shade);
            // The foot is an ellipse over the end of the leg, which stops at 1500.
            Shape(c, Ellipse(Cx + side * 60, 1528, 42, 26), tone);
        }
        // Arms hang a little away from the body.
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Smooth((Cx + side * (sh - 30), 560), (Cx + side * (sh + 22), 585), (Cx + side * (sh + 44), 760),
                             (Cx + side * (sh + 48), 930), (Cx + side * (sh + 8), 935), (Cx + side * (sh - 4), 770), (Cx + side * (sh - 40), 640));
            Shape(c, arm, tone, Shade);
            // The hand's centre is at y 955, below the longest sleeve, which ends near 930, so
            // hands show with every outfit.
            Shape(c, Ellipse(Cx + side * (sh + 28), 955, 30, 36), tone);
        }
        // Just the left half of the outline is listed, from neck to hip; Sym completes it about
        // Cx.
        var torso = Smooth(Sym(Cx, (Cx - 40, 535), (Cx - sh + 10, 560), (Cx - sh, 640), (Cx - Waist(d), 820), (Cx - Hip(d), 930)));
        Shape(c, torso, tone, Shade);
        // The neck overlaps the torso at its lower end and is itself covered by the chin, since
        // the head comes later. The ears are also painted before the head, which hides their inner
        // halves.
        Shape(c, RoundRect(Cx - 30, 430, 60, 130, 24), tone, Shade);
        foreach (var side in new[] { -1f, 1f }) Shape(c, Ellipse(Cx + side * 118, 352, 22, 34), tone);
        Shape(c, Head(d), tone, new SKPoint(10, 6));
        // A small nose: one stroke in the outline tone.
        using var nose = Stroke(Darker(tone, 0.75f), 4);
        c.DrawPath(Line((Cx + 4, 372), (Cx + 10, 398), (Cx - 2, 404)), nose);
    }

    private static SKPath Head(CharacterDef d)
    {
        // The jaw width is the one part of the head that differs between men and women.
        var jaw = d.Male ? 96f : 84f;
        return Smooth(Sym(Cx, (Cx, 178), (Cx - 86, 196), (Cx - 122, 280), (Cx - 120, 380), (Cx - jaw, 452), (Cx - 38, 496)));
    }

    // ---- faces ----------------------------------------------------------------------------

    public static void Emotion(SKCanvas c, CharacterDef d, string emotion, SKColor tone)
    {
        var ink = Hex("#2B2230");
        var iris = Hex(d.EyeColor);
        // The lips start from the skin tone, so they suit whichever of a character's tones is
        // passed in.
        var lip = Mix(Darker(tone, 0.7f), Hex("#D0506A"), d.Male ? 0.15f : 0.45f);
        using var inkLine = Stroke(ink, 6);
        using var browLine = Stroke(Darker(Hex(d.HairColor), 0.8f), 8);
        using var mouthLine = Stroke(Darker(lip, 0.8f), 6);
        // The eyes are centred at x 356 and 444, y 352. The glasses and headphones have fixed
        // positions around this line, so moving the eyes means moving those too.
        float ey = 352, ex = 44;

        // Here a is an opacity from 0 to 1, turned into a byte: 0.55 gives 140. Values outside
        // that range don't fit the cast.
        void Blush(float a)
        {
            using var p = Fill(Hex("#F07C8C").WithAlpha((byte)(a * 255)));
            c.DrawOval(Cx - 72, 408, 24, 12, p);
            c.DrawOval(Cx + 72, 408, 24, 12, p);
        }
        // Builds the eye from white, iris, pupil and highlight, in that order, then puts the lid
        // over them. A positive lidDrop lowers the lid for a heavy look, as in sad and angry, and
        // a negative one lifts it.
        void OpenEye(float x, float scale, float lidDrop)
        {
            using (var white = Fill(SKColors.White)) c.DrawOval(x, ey, 22 * scale, 18 * scale, white);
            using (var ir = Fill(iris)) c.DrawOval(x, ey + 2, 14 * scale, 16 * scale, ir);
            using (var pupil = Fill(ink)) c.DrawOval(x, ey + 3, 7 * scale, 9 * scale, pupil);
            using (var hi = Fill(SKColors.White)) c.DrawCircle(x + 5 * scale, ey - 4 * scale, 4.5f * scale, hi);
            // Upper lid: a heavier line, with a lash flick for the women.
            c.DrawPath(Line((x - 24 * scale, ey - 4 + lidDrop), (x, ey - 20 * scale + lidDrop), (x + 24 * scale, ey - 6 + lidDrop)), inkLine);
            // The sign of x - Cx makes the lash point away from the nose: at the left eye it runs
            // from x 334 to 326, at the right one from 466 to 474.
            if (!d.Male) c.DrawPath(Line((x + 22 * scale * Math.Sign(x - Cx), ey - 8), (x + 30 * scale * Math.Sign(x - Cx), ey - 16)), inkLine);
        }
        // The arguments shift the two ends of the brow, and negative values raise them. Angry
        // passes (16, -10), so the inner end drops to 322 while the outer one rises to 294,
        // slanting towards the nose. Sad does the opposite.
        void Brows(float inner, float outer)
        {
            foreach (var side in new[] { -1f, 1f })
                c.DrawPath(Line((Cx + side * 22, 306 + inner), (Cx + side * ex, 298 + (inner + outer) / 2 - 4), (Cx + side * 70, 304 + outer)), browLine);
        }

        switch (emotion)
        {
            case "happy":
                // Happy eyes are closed arcs, higher in the middle than at the ends, and replace
                // OpenEye.
                foreach (var side in new[] { -1f, 1f })
                    c.DrawPath(Line((Cx + side * ex - 22, ey + 6), (Cx + side * ex, ey - 12), (Cx + side * ex + 22, ey + 6)), inkLine);
                Brows(-6, -2);
                using (var m = Fill(Darker(lip, 0.6f)))
                {
                    var mouth = Smooth((Cx - 34, 436), (Cx, 446), (Cx + 34, 436), (Cx + 18, 462), (Cx, 468), (Cx - 18, 462));
                    c.DrawPath(mouth, m);
                    // The tongue is painted over the dark mouth and lies within its outline.
                    using var tongue = Fill(Hex("#E9828F"));
                    c.DrawOval(Cx, 460, 14, 6, tongue);
                }
                Blush(0.55f);
                break;
            case "sad":
                OpenEye(Cx - ex, 0.92f, 4);
                OpenEye(Cx + ex, 0.92f, 4);
                Brows(-14, 8);
                // The corners, at 454, are lower than the middle at 442, so the mouth turns down.
                // In the default face they are higher, 440 against 448, which gives a slight
                // smile.
                c.DrawPath(Line((Cx - 24, 454), (Cx, 442), (Cx + 24, 454)), mouthLine);
                // A single tear, placed just outside the right eye.
                using (var tear = Fill(Hex("#8FD3F4"))) c.DrawPath(Smooth((Cx + ex + 18, 372), (Cx + ex + 24, 392), (Cx + ex + 18, 400), (Cx + ex + 12, 392)), tear);
                break;
            case "angry":
                OpenEye(Cx - ex, 0.9f, 6);
                OpenEye(Cx + ex, 0.9f, 6);
                Brows(16, -10);
                c.DrawPath(Line((Cx - 26, 452), (Cx, 444), (Cx + 26, 452)), mouthLine);
                Blush(0.35f);
                break;
            case "surprised":
                OpenEye(Cx - ex, 1.18f, -4);
                OpenEye(Cx + ex, 1.18f, -4);
                Brows(-18, -14);
                using (var m = Fill(Darker(lip, 0.6f))) c.DrawOval(Cx, 450, 14, 18, m);
                break;
            // Draws the neutral face and also catches any emotion name without a case of its own.
            default:
                OpenEye(Cx - ex, 1f, 0);
                OpenEye(Cx + ex, 1f, 0);
                Brows(0, 0);
                c.DrawPath(Line((Cx - 22, 440), (Cx, 448), (Cx + 22, 440)), mouthLine);
                Blush(0.3f);
                break;
        }
    }

    // ---- hair -----------------------------------------------------------------------------

    public static void BackHair(SKCanvas c, CharacterDef d, string style)
    {
        // The back hair is a separate layer because it has to lie under the head and shoulders.
        // The style passed here should also go to FrontHair, or the two halves won't match.
        var hair = Hex(d.HairColor);
        switch (style)
        {
            case "long":
                Shape(c, Smooth(Sym(Cx, (Cx, 170), (Cx - 140, 230), (Cx - 160, 420), (Cx - 170, 640), (Cx - 130, 780), (Cx - 40, 760))), hair, Shade);
                break;
            case "ponytail":
                // The tail hangs on the right side alone, so this outline is written out in full
                // instead of going through Sym.
                Shape(c, Smooth((Cx + 60, 200), (Cx + 170, 230), (Cx + 210, 380), (Cx + 190, 600), (Cx + 140, 700), (Cx + 150, 520), (Cx + 120, 330)), hair, Shade);
                break;
            case "bob":
                Shape(c, Smooth(Sym(Cx, (Cx, 170), (Cx - 140, 230), (Cx - 150, 400), (Cx - 140, 520), (Cx - 60, 530))), hair, Shade);
                break;
            case "bun":
                // The knot reaches from y 100 to 220 and the head begins at 178, so its upper part
                // shows above the head.
                Shape(c, Ellipse(Cx, 160, 70, 60), hair, Shade);
                break;
            // Crop, messy and sidepart end up here, and so does an unknown style.
            default:
                // Short styles: only the nape shows behind the head.
                Shape(c, Smooth(Sym(Cx, (Cx, 180), (Cx - 120, 230), (Cx - 128, 360), (Cx - 110, 440), (Cx - 40, 450))), hair, Shade);
                break;
        }
    }

    public static void FrontHair(SKCanvas c, CharacterDef d, string style)
    {
        var hair = Hex(d.HairColor);
        // A case sets only this outline; the drawing below is shared. The compiler insists that
        // each branch assigns it, so a new style can't forget to.
        SKPath cap;
        switch (style)
        {
            case "long":
            case "ponytail":
                // A side-swept fringe from a parting right of centre, falling past the left temple.
                cap = Smooth((Cx + 30, 150), (Cx + 118, 182), (Cx + 142, 290), (Cx + 134, 430), (Cx + 114, 340), (Cx + 90, 262),
                             (Cx + 40, 228), (Cx - 30, 262), (Cx - 90, 300), (Cx - 118, 360), (Cx - 136, 450), (Cx - 144, 300), (Cx - 100, 186));
                break;
            case "bob":
                // As in the other styles, the outline goes over the crown first and comes back
                // along the fringe. The points near y 290 to 300 form the fringe, and those near
                // 460 the side locks.
                cap = Smooth((Cx, 150), (Cx + 116, 180), (Cx + 150, 300), (Cx + 146, 470), (Cx + 108, 400), (Cx + 96, 286),
                             (Cx + 30, 300), (Cx - 40, 290), (Cx - 96, 300), (Cx - 110, 420), (Cx - 148, 460), (Cx - 150, 290), (Cx - 110, 185));
                break;
            case "bun":
                cap = Smooth((Cx, 160), (Cx + 106, 188), (Cx + 132, 290), (Cx + 120, 340), (Cx + 80, 254), (Cx, 236),
                             (Cx - 80, 254), (Cx - 120, 340), (Cx - 132, 290), (Cx - 106, 188));
                break;
            case "messy":
                cap = Smooth((Cx - 20, 140), (Cx + 60, 150), (Cx + 130, 190), (Cx + 138, 300), (Cx + 110, 250), (Cx + 70, 290),
                             (Cx + 30, 250), (Cx - 20, 286), (Cx - 60, 246), (Cx - 104, 290), (Cx - 130, 320), (Cx - 140, 220), (Cx - 90, 160));
                break;
            case "sidepart":
                cap = Smooth((Cx, 150), (Cx + 112, 178), (Cx + 134, 280), (Cx + 122, 320), (Cx + 96, 256), (Cx + 10, 240),
                             (Cx - 60, 270), (Cx - 118, 320), (Cx - 134, 260), (Cx - 100, 180));
                break;
            default: // crop
                cap = Smooth((Cx, 158), (Cx + 108, 182), (Cx + 130, 270), (Cx + 122, 300), (Cx + 100, 246), (Cx, 232),
                             (Cx - 100, 246), (Cx - 122, 300), (Cx - 130, 270), (Cx - 108, 182));
                break;
        }
        // The one fill for every style, with the shading offset equal in x and y.
        Shape(c, cap, hair, new SKPoint(10, 10));
        // A sheen stroke sells the volume.
        using var sheen = Stroke(Lighter(hair, 0.45f), 8);
        // The sheen lies between y 180 and 196. The fringe points of the styles above are at 228
        // or lower, so it falls on hair in each of them; a new style should keep that room.
        c.DrawPath(Line((Cx - 60, 196), (Cx, 180), (Cx + 56, 192)), sheen);
    }

    // ---- clothes --------------------------------------------------------------------------

    public static void Cloth(SKCanvas c, CharacterDef d, string style, SKColor main, SKColor second)
    {
        // Clothes are cut 6 pixels wider than the shoulders, so the skin layer beneath doesn't
        // show at the edges.
        var sh = Shoulder(d) + 6;
        // The shoes take a darker shade of the second colour. They're painted before any outfit,
        // so trouser legs fall over them.
        var shoes = Darker(second, 0.7f);
        foreach (var side in new[] { -1f, 1f })
            Shape(c, Smooth((Cx + side * 24, 1505), (Cx + side * 96, 1510), (Cx + side * 108, 1548), (Cx + side * 20, 1556)), shoes);

        // An upper garment that follows shoulder and waist and ends at hemY. hemHalf is half the
        // hem's width, and callers derive it from Hip so that it clears the body.
        SKPath Top(float hemY, float hemHalf) => Smooth(Sym(Cx, (Cx - 34, 532), (Cx - sh, 556), (Cx - sh - 14, 650), (Cx - Waist(d) - 6, 820), (Cx - hemHalf, hemY)));
        // One shape serves long and short sleeves: endY moves the cuff, from 640 on the dress to
        // 930 on the hoodie, while the shoulder end stays fixed.
        SKPath Sleeve(float side, float endY) => Smooth((Cx + side * (sh - 36), 552), (Cx + side * (sh + 26), 578), (Cx + side * (sh + 50), 700),
                                                         (Cx + side * (sh + 52), endY), (Cx + side * (sh + 2), endY + 6), (Cx + side * (sh - 8), 680));
        // Legs end at bottom, 1500 for full trousers. The two sides are 8 pixels apart at the top,
        // where the garment above covers the gap.
        void Legs(SKColor col, float bottom)
        {
            foreach (var side in new[] { -1f, 1f })
                Shape(c, Smooth((Cx + side * 4, 880), (Cx + side * 108, 890), (Cx + side * 98, 1200), (Cx + side * 84, bottom),
                                (Cx + side * 22, bottom), (Cx + side * 14, 1200)), col, Shade);
        }

        // Within a case, later shapes cover earlier ones: legs, then sleeves, then the body, then
        // details. Changing that order would put sleeve or waist edges on top of the garment.
        switch (style)
        {
            case "dress":
                foreach (var side in new[] { -1f, 1f }) Shape(c, Sleeve(side, 640), main, Shade);
                Shape(c, Smooth(Sym(Cx, (Cx - 34, 534), (Cx - sh + 4, 556), (Cx - Waist(d), 800), (Cx - 190, 1160), (Cx - 60, 1176))), main, Shade);
                // The belt is 4 pixels narrower than the waist on each side. For a waist of 92 it
                // runs from x 312 to 488.
                using (var belt = Fill(second)) c.DrawRect(Cx - Waist(d) + 4, 800, (Waist(d) - 4) * 2, 26, belt);
                Dots(c, main, new SKRect(Cx - 170, 860, Cx + 170, 1150));
                break;
            case "hoodie":
                Legs(second, 1500);
                foreach (var side in new[] { -1f, 1f }) Shape(c, Sleeve(side, 930), main, Shade);
                Shape(c, Top(960, Hip(d) + 16), main, Shade);
                using (var pocket = Stroke(Darker(main, 0.7f), 5)) c.DrawRoundRect(Cx - 80, 820, 160, 90, 20, 20, pocket);
                using (var cord = Stroke(Lighter(main, 0.6f), 6))
                {
                    c.DrawLine(Cx - 20, 560, Cx - 24, 660, cord);
                    c.DrawLine(Cx + 20, 560, Cx + 24, 660, cord);
                }
                break;
            case "blazer":
            case "suit":
                // Suit and blazer share their upper part. The suit has full legs in its main
                // colour; the blazer uses the second colour down to 1150 and adds a skirt over it.
                Legs(style == "suit" ? main : second, style == "suit" ? 1500 : 1150);
                if (style == "blazer") Shape(c, Smooth(Sym(Cx, (Cx - 10, 900), (Cx - 130, 905), (Cx - 150, 1140), (Cx - 40, 1150))), second, Shade);
                foreach (var side in new[] { -1f, 1f }) Shape(c, Sleeve(side, 920), main, Shade);
                Shape(c, Top(940, Hip(d) + 10), main, Shade);
                // The white shirt opening goes over the jacket, and for the suit the tie follows
                // on top of it.
                Shape(c, Smooth((Cx - 34, 534), (Cx, 700), (Cx + 34, 534), (Cx + 10, 560), (Cx - 10, 560)), Hex("#FFFFFF"));
                if (style == "suit") Shape(c, Smooth((Cx - 12, 560), (Cx + 12, 560), (Cx + 18, 690), (Cx, 720), (Cx - 18, 690)), second);
                using (var lapel = Stroke(Darker(main, 0.6f), 5))
                {
                    c.DrawPath(Line((Cx - 40, 540), (Cx - 70, 620), (Cx - 8, 760)), lapel);
                    c.DrawPath(Line((Cx + 40, 540), (Cx + 70, 620), (Cx + 8, 760)), lapel);
                }
                using (var button = Fill(Darker(main, 0.5f))) c.DrawCircle(Cx, 800, 8, button);
                break;
            case "sweater":
                Legs(second, 1500);
                foreach (var side in new[] { -1f, 1f }) Shape(c, Sleeve(side, 920), main, Shade);
                Shape(c, Top(950, Hip(d) + 8), main, Shade);
                // Five ribs, at y 620, 690, 760, 830 and 900, sag 18 pixels in the middle and stop
                // 10 short of the waist width on both sides.
                using (var rib = Stroke(Darker(main, 0.78f), 5))
                    for (var y = 620f; y < 930; y += 70) c.DrawPath(Line((Cx - Waist(d) + 10, y), (Cx, y + 18), (Cx + Waist(d) - 10, y)), rib);
                break;
            case "apron":
                // The colours swap roles here: the dress beneath uses the second colour and the
                // apron panel, painted later, the main one.
                Legs(Darker(second, 0.8f), 1500);
                foreach (var side in new[] { -1f, 1f }) Shape(c, Sleeve(side, 700), second, Shade);
                Shape(c, Smooth(Sym(Cx, (Cx - 34, 534), (Cx - sh + 4, 556), (Cx - Waist(d), 800), (Cx - 170, 1200), (Cx - 60, 1210))), second, Shade);
                Shape(c, Smooth(Sym(Cx, (Cx - 60, 620), (Cx - 90, 830), (Cx - 130, 1180), (Cx - 40, 1190))), main, Shade);
                using (var strap = Stroke(Darker(main, 0.8f), 6)) c.DrawLine(Cx - 60, 620, Cx - 40, 540, strap);
                break;
            // Handles the tee and any unknown style, so a missing case still gives a dressed
            // figure.
            default: // tee
                Legs(second, 1500);
                foreach (var side in new[] { -1f, 1f }) Shape(c, Sleeve(side, 680), main, Shade);
                Shape(c, Top(930, Hip(d) + 6), main, Shade);
                using (var star = Fill(Lighter(main, 0.55f))) c.DrawPath(Star(Cx, 720, 46), star);
                break;
        }
    }

    private static void Dots(SKCanvas c, SKColor main, SKRect area)
    {
        // Odd rows shift by 30, half the pitch of 60, to give a staggered pattern. The dress area,
        // 340 by 290, gets five rows with six and five dots in turn. Nothing is clipped, so the
        // area given sets the limits.
        using var dot = Fill(Lighter(main, 0.5f));
        var row = 0;
        for (var y = area.Top + 20; y < area.Bottom; y += 60, row++)
            for (var x = area.Left + (row % 2 == 0 ? 20 : 50); x < area.Right; x += 60)
                c.DrawCircle(x, y, 7, dot);
    }

    private static SKPath Star(float cx, float cy, float r)
    {
        using var p = new SKPathBuilder();
        // Ten corners switch between the full radius and 0.45 of it, giving five points. Beginning
        // at -90 degrees puts the first one straight up: (400, 674) for the tee's star.
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            var pt = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p.Detach();
    }

    // ---- accessories ----------------------------------------------------------------------

    public static void Accessory(SKCanvas c, CharacterDef d)
    {
        // This switch has no default, so an unknown accessory name leaves the layer empty.
        var col = Hex(d.AccessoryColor);
        switch (d.Accessory)
        {
            case "glasses":
                using (var frame = Stroke(col, 7))
                {
                    // The lenses span y 326 to 382, centred on 354, close to the eye line at 352.
                    c.DrawRoundRect(Cx - 84, 326, 76, 56, 18, 18, frame);
                    c.DrawRoundRect(Cx + 8, 326, 76, 56, 18, 18, frame);
                    c.DrawLine(Cx - 8, 346, Cx + 8, 346, frame);
                }
                // The lenses get a faint white, alpha 40 of 255, so the eyes painted beneath stay
                // visible.
                using (var glass = Fill(SKColors.White.WithAlpha(40)))
                {
                    c.DrawRoundRect(Cx - 84, 326, 76, 56, 18, 18, glass);
                    c.DrawRoundRect(Cx + 8, 326, 76, 56, 18, 18, glass);
                }
                break;
            case "beret":
                Shape(c, Smooth((Cx - 150, 236), (Cx - 60, 150), (Cx + 80, 140), (Cx + 160, 200), (Cx + 120, 236), (Cx, 226)), col, new SKPoint(0, 12));
                Shape(c, Ellipse(Cx + 10, 140, 12, 10), Darker(col, 0.8f));
                break;
            case "headphones":
                // The arc starts at 190 degrees and sweeps 160 clockwise to 350, passing over the
                // top of the head; false keeps it an open band, without lines to the centre.
                using (var band = Stroke(col, 18)) c.DrawArc(new SKRect(Cx - 140, 150, Cx + 140, 430), 190, 160, false, band);
                // The pads cover the ears: they're centred on y 350 and span 112 to 160 from the
                // centre line, around the ears' offset of 118.
                Shape(c, RoundRect(Cx - 160, 300, 48, 100, 20), col, new SKPoint(6, 6));
                Shape(c, RoundRect(Cx + 112, 300, 48, 100, 20), col, new SKPoint(6, 6));
                break;
            case "scarf":
                Shape(c, Smooth((Cx - 90, 520), (Cx, 548), (Cx + 90, 520), (Cx + 96, 580), (Cx + 40, 600), (Cx + 60, 720), (Cx + 10, 724), (Cx, 604), (Cx - 90, 580)), col, Shade);
                break;
            case "earrings":
                // The offset 118 is the ears' own, and the stud at y 396 sits just under the lobe,
                // which ends at 386. The drop follows and hangs down from the stud.
                foreach (var side in new[] { -1f, 1f })
                {
                    Shape(c, Ellipse(Cx + side * 118, 396, 9, 9), col);
                    Shape(c, Smooth((Cx + side * 118, 404), (Cx + side * 128, 428), (Cx + side * 118, 446), (Cx + side * 108, 428)), col);
                }
                break;
        }
    }
}
