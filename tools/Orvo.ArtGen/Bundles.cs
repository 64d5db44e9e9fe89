/*
 * Builds six animated scenes and writes each as a bundle file into the scene folder under res. A
 * scene method makes three things that have to agree: image pieces, tracks that move them, and
 * sprites drawn with Skia. Build packs these into a BundleBuilder, turning pieces and tracks into
 * template and clip JSON, and Save writes the bytes. Tracks find a piece by its name and pieces
 * find an image by its sprite name, so these strings must match within a scene. Random positions
 * come from a fixed seed per scene, which keeps them the same from run to run.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Orvo.Engine.Resources;
using SkiaSharp;
using static Orvo.ArtGen.Ink;

namespace Orvo.ArtGen;

/// <summary>
/// The sample's special scenes as bundles of our format: each holds one template named like the
/// scene, its sprites and its animation clip. "dx" scenes play once (the reader waits for their
/// end); backgrounds, layers and front effects loop.
/// </summary>
internal static class Bundles
{
    private const float ScreenW = 1242, ScreenH = 2688;

    /// <summary>
    /// Creates the folder if it's missing and overwrites bundles of the same name. Files of scenes
    /// that are no longer listed here stay on disk.
    /// </summary>
    public static void Write(string res)
    {
        var dir = Path.Combine(res, "scene");
        Directory.CreateDirectory(dir);
        Save(dir, Fireworks());
        Save(dir, Stars());
        Save(dir, Confetti());
        Save(dir, Rain());
        Save(dir, Lanterns());
        Save(dir, Sparkles());
    }

    /// <summary>
    /// The file name is the bundle's name, which Build also gives to the template inside.
    /// </summary>
    private static void Save(string dir, BundleBuilder b) => File.WriteAllBytes(Path.Combine(dir, b.Name + ".ab"), b.Build());

    // ---- pieces ---------------------------------------------------------------------------

    private static byte[] Png(int w, int h, Action<SKCanvas> draw)
    {
        // The surface starts fully transparent, so whatever draw leaves untouched stays
        // see-through in the PNG.
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static byte[] Burst(string color) => Png(400, 400, c =>
    {
        var col = Hex(color);
        using var ray = Stroke(col, 10);
        // Sixteen rays at steps of 22.5 degrees run from radius 50 to 190 around the centre of the
        // 400-pixel image. For i = 4 the ray points straight down, from (200, 250) to (200, 390).
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8;
            c.DrawLine(200 + 50 * MathF.Cos(a), 200 + 50 * MathF.Sin(a), 200 + 190 * MathF.Cos(a), 200 + 190 * MathF.Sin(a), ray);
        }
        using var dot = Fill(Lighter(col, 0.5f));
        for (var i = 0; i < 16; i++)
        {
            // The half step puts each dot midway between two rays.
            var a = (i + 0.5f) * MathF.PI / 8;
            c.DrawCircle(200 + 150 * MathF.Cos(a), 200 + 150 * MathF.Sin(a), 9, dot);
        }
    });

    private static byte[] Star(string color) => Png(160, 160, c =>
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(80, 80), 80, [Hex(color).WithAlpha(200), Hex(color).WithAlpha(0)], SKShaderTileMode.Clamp);
        c.DrawCircle(80, 80, 80, glow);
        using var b = new SKPathBuilder();
        // Eight corners with radius 60 and 14 in turn give a star with four points. Starting at
        // -90 degrees puts the first corner at the top, (80, 20).
        for (var i = 0; i < 8; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 4;
            var r = i % 2 == 0 ? 60f : 14f;
            var pt = new SKPoint(80 + r * MathF.Cos(a), 80 + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(pt); else b.LineTo(pt);
        }
        b.Close();
        using var p = b.Detach();
        using var f = Fill(SKColors.White);
        c.DrawPath(p, f);
    });

    private static byte[] Rect(int w, int h, string color, float radius) => Png(w, h, c =>
    {
        using var f = Fill(Hex(color));
        c.DrawRoundRect(0, 0, w, h, radius, radius, f);
    });

    private static byte[] Lantern() => Png(140, 200, c =>
    {
        // The glow goes in first, behind the body; the two caps come last and overlap the body's
        // ends by 4 pixels.
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(70, 110), 90, [Hex("#FFD36B").WithAlpha(160), Hex("#FFD36B").WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawCircle(70, 110, 90, glow);
        }
        Shape(c, RoundRect(30, 50, 80, 110, 30), Hex("#E2704B"), new SKPoint(10, 0));
        Shape(c, RoundRect(40, 36, 60, 18, 6), Hex("#7A4A2A"));
        Shape(c, RoundRect(40, 156, 60, 14, 6), Hex("#7A4A2A"));
    });

    // ---- templates ------------------------------------------------------------------------

    private static JsonObject Root(string name, JsonArray children, string clip)
    {
        // The root stretches over its parent: the anchors span 0 to 1 and sizeDelta adds nothing.
        // Its Animator starts in Play, the one state, which names the clip by its path in the
        // bundle. A JSON node can have just one parent, so children can't be used again for a
        // second template.
        return new JsonObject
        {
            ["version"] = "1.0",
            ["name"] = name,
            ["rect"] = new JsonObject { ["anchorMin"] = Arr(0, 0), ["anchorMax"] = Arr(1, 1), ["sizeDelta"] = Arr(0, 0) },
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "CanvasGroup", ["blocksRaycasts"] = false },
                new JsonObject
                {
                    ["type"] = "Animator", ["defaultState"] = "Play",
                    ["states"] = new JsonArray(new JsonObject { ["name"] = "Play", ["clip"] = clip }),
                }),
            ["children"] = children,
        };
    }

    /// <summary>
    /// The name is what a Track's path refers to, and the sprite must be one the scene adds. The
    /// colour is written with eight digits, alpha last, and white leaves it to the sprite to set
    /// the look.
    /// </summary>
    private static JsonObject Piece(string name, string sprite, float x, float y, float w, float h, string color = "#FFFFFFFF", float alpha = 1)
    {
        return new JsonObject
        {
            ["name"] = name,
            ["rect"] = new JsonObject { ["anchoredPosition"] = Arr(x, y), ["sizeDelta"] = Arr(w, h) },
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Image", ["sprite"] = sprite, ["color"] = color, ["raycastTarget"] = false,
            }),
        };
    }

    /// <summary>
    /// Rounds to two decimals, so positions and scales in the JSON are no finer than 0.01.
    /// </summary>
    private static JsonArray Arr(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(MathF.Round(x, 2))!).ToArray());

    /// <summary>
    /// Writes the keys in the order given. Times and single values are rounded to three decimals,
    /// so 0.15 + 2 × 0.3 is stored as 0.75 without float noise.
    /// </summary>
    private static JsonObject Track(string path, string property, params (float T, float[] V, string? Curve)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, v, curve) in keys)
        {
            // One value is written as a plain number, several as an array through Arr.
            var k = new JsonObject { ["t"] = MathF.Round(t, 3), ["v"] = v.Length == 1 ? JsonValue.Create(MathF.Round(v[0], 3)) : Arr(v) };
            // A null curve leaves the property out instead of writing a null.
            if (curve is not null) k["curve"] = curve;
            arr.Add(k);
        }
        return new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = arr };
    }

    private static string Clip(string name, float length, bool loop, JsonArray tracks) =>
        new JsonObject { ["name"] = name, ["length"] = length, ["loop"] = loop, ["tracks"] = tracks }.ToJsonString();

    /// <summary>
    /// The clip path "Anim/" + name appears twice, as the clip's own path and in the template's
    /// Animator, and the two must stay equal. The sprites callback fills the same builder that is
    /// returned.
    /// </summary>
    private static BundleBuilder Build(string name, JsonArray children, JsonArray tracks, float length, bool loop, Action<BundleBuilder> sprites)
    {
        var b = new BundleBuilder(name);
        sprites(b);
        b.AddClip("Anim/" + name, Clip(name, length, loop, tracks));
        b.AddTemplate(name, Root(name, children, "Anim/" + name).ToJsonString());
        return b;
    }

    private static BundleBuilder Fireworks()
    {
        // The veil is twice the screen's width. Its sprite is a plain white square that gets its
        // colour from the piece.
        var children = new JsonArray(Piece("Veil", "veil", 0, 0, ScreenW * 2, ScreenH, "#0B0D26FF", 0));
        // The veil fades in to 0.55 within 0.3 seconds, holds until 2.2 and is gone at 2.6, the
        // length of the clip.
        var tracks = new JsonArray(Track("Veil", "alpha", (0, [0], null), (0.3f, [0.55f], null), (2.2f, [0.55f], null), (2.6f, [0], null)));
        var colors = new[] { "#FF5C8A", "#FFC83D", "#55D6FF", "#9B6BF2", "#2FB38A" };
        var rnd = new Random(5);
        for (var i = 0; i < 7; i++)
        {
            var n = $"Burst{i}";
            // Bursts start 0.3 seconds apart. For i = 2 the start is 0.75: the burst reaches full
            // size at 1.25, begins to fade at 1.15 and is gone at 1.65.
            var start = 0.15f + i * 0.3f;
            // There are seven bursts but five colours, so the remainder picks the sprite: bursts 5
            // and 6 use burst0 and burst1 again.
            children.Add(Piece(n, "burst" + i % colors.Length, rnd.Next(-420, 420), rnd.Next(200, 1000), 520, 520));
            // The "constant" key holds the burst at scale 0 until its start, when it begins at 0.1
            // and grows.
            tracks.Add(Track(n, "scale", (0, [0, 0, 1], "constant"), (start, [0.1f, 0.1f, 1], null), (start + 0.5f, [1.1f, 1.1f, 1], null)));
            tracks.Add(Track(n, "alpha", (0, [0], "constant"), (start, [1], null), (start + 0.4f, [1], null), (start + 0.9f, [0], null)));
        }
        return Build("fireworks", children, tracks, 2.6f, false, b =>
        {
            b.AddSprite("veil", Rect(8, 8, "#FFFFFF", 0), default);
            // These names must cover every index that the remainder above can give, 0 to 4.
            for (var i = 0; i < colors.Length; i++) b.AddSprite("burst" + i, Burst(colors[i]), default);
        });
    }

    private static BundleBuilder Stars()
    {
        var children = new JsonArray();
        var tracks = new JsonArray();
        var rnd = new Random(11);
        for (var i = 0; i < 14; i++)
        {
            var n = $"Star{i}";
            // The size, 60 to 139, is drawn before the position, so swapping these lines would
            // move the stars.
            var s = 60 + rnd.Next(80);
            children.Add(Piece(n, "star", rnd.Next(-560, 560), rnd.Next(-200, 1200), s, s));
            // Stars light up 0.08 seconds apart. Star 5 has t0 = 0.4: it's brightest at 0.7, down
            // to 0.3 at 1.2 and out at 1.6.
            var t0 = i * 0.08f;
            tracks.Add(Track(n, "alpha", (0, [0], null), (t0 + 0.3f, [1], null), (t0 + 0.8f, [0.3f], null), (1.6f, [0], null)));
            tracks.Add(Track(n, "rotation", (0, [0], null), (1.6f, [90], null)));
        }
        return Build("stars", children, tracks, 1.6f, false, b => b.AddSprite("star", Star("#FFF1C0"), default));
    }

    private static BundleBuilder Confetti()
    {
        var children = new JsonArray();
        var tracks = new JsonArray();
        var rnd = new Random(23);
        var colors = new[] { "#FF5C8A", "#FFC83D", "#4F7DF3", "#2FB38A", "#9B6BF2" };
        for (var i = 0; i < 30; i++)
        {
            var n = $"Bit{i}";
            var x = rnd.Next(-600, 600);
            // The delay is at most 0.59 seconds and the fall takes 1.8, so the last piece arrives
            // by 2.39, within the clip's 2.4 seconds.
            var delay = rnd.Next(0, 60) / 100f;
            children.Add(Piece(n, "bit" + i % colors.Length, x, 1500, 28, 48));
            // The pieces go from 1500 to -1500, both beyond half the screen height of 1344. The
            // key at 0 holds a piece at its start until its delay is over.
            tracks.Add(Track(n, "anchoredPosition", (0, [x, 1500], "constant"), (delay, [x, 1500], null), (delay + 1.8f, [x + rnd.Next(-200, 200), -1500], null)));
            tracks.Add(Track(n, "rotation", (0, [0], null), (2.4f, [rnd.Next(-720, 720)], null)));
        }
        // This track has an empty path instead of a piece's name. It takes alpha from 1 to 0 over
        // the last 0.3 seconds.
        tracks.Add(Track("", "alpha", (0, [1], null), (2.1f, [1], null), (2.4f, [0], null)));
        return Build("confetti", children, tracks, 2.4f, false, b =>
        {
            for (var i = 0; i < colors.Length; i++) b.AddSprite("bit" + i, Rect(28, 48, colors[i], 6), default);
        });
    }

    private static BundleBuilder Rain()
    {
        var children = new JsonArray(Piece("Tint", "veil", 0, 0, ScreenW * 2, ScreenH, "#27305A55"));
        var tracks = new JsonArray();
        var rnd = new Random(31);
        for (var i = 0; i < 40; i++)
        {
            var n = $"Drop{i}";
            var x = rnd.Next(-900, 900);
            // The phase says how far down its path a drop is when the loop begins, which spreads
            // the drops over the whole height.
            var phase = rnd.Next(0, 100) / 100f;
            children.Add(Piece(n, "drop", x, 1400, 6, 90, "#C8D8FFB0"));
            var y0 = 1400 - phase * 2800;
            // A drop falls from y0 to -1400, starts again at 1400 and ends back at y0, so its
            // height at the end matches the start of the next loop. With phase 0.25, y0 is 700,
            // the bottom is reached at 0.75 and the drop is at 700 again at 1. The speed is 2800
            // per second in both parts.
            tracks.Add(Track(n, "anchoredPosition", (0, [x, y0], null), (1 - phase, [x - 60 * (1 - phase), -1400], "constant"),
                (1 - phase + 0.0001f, [x, 1400], null), (1, [x - 60 * phase, y0], null)));
        }
        return Build("rain", children, tracks, 1f, true, b =>
        {
            b.AddSprite("veil", Rect(8, 8, "#FFFFFF", 0), default);
            b.AddSprite("drop", Rect(6, 90, "#FFFFFF", 3), default);
        });
    }

    private static BundleBuilder Lanterns()
    {
        var children = new JsonArray();
        var tracks = new JsonArray();
        var rnd = new Random(41);
        for (var i = 0; i < 9; i++)
        {
            var n = $"Lantern{i}";
            // Spacing the lanterns 220 apart with a shift of up to 40 either way keeps them spread
            // across the width without looking regular.
            var x = -900 + i * 220 + rnd.Next(-40, 40);
            var y = rnd.Next(300, 1100);
            children.Add(Piece(n, "lantern", x, y, 110, 160));
            // The last key repeats the first, so the six-second loop closes without a jump.
            tracks.Add(Track(n, "anchoredPosition", (0, [x, y], "easeInOut"), (3, [x + 20, y + 50], "easeInOut"), (6, [x, y], null)));
        }
        return Build("lanterns", children, tracks, 6f, true, b => b.AddSprite("lantern", Lantern(), default));
    }

    private static BundleBuilder Sparkles()
    {
        var children = new JsonArray();
        var tracks = new JsonArray();
        var rnd = new Random(53);
        for (var i = 0; i < 12; i++)
        {
            var n = $"Spark{i}";
            var s = 40 + rnd.Next(50);
            children.Add(Piece(n, "spark", rnd.Next(-580, 580), rnd.Next(-1200, 1200), s, s));
            // t0 is at most 1.49, so a flash is over by 1.99. A spark is therefore dark at both
            // ends of the two-second loop.
            var t0 = rnd.Next(0, 150) / 100f;
            tracks.Add(Track(n, "alpha", (0, [0], null), (t0, [0], null), (t0 + 0.25f, [1], null), (t0 + 0.5f, [0], null), (2f, [0], null)));
        }
        return Build("sparkles", children, tracks, 2f, true, b => b.AddSprite("spark", Star("#FFFFFF"), default));
    }
}
