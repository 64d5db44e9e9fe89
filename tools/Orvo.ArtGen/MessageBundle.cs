/*
 * Builds one bundle file holding a recoloured copy of the reader's message template and a
 * generated sky picture. Write drives it: Template finds and parses the built-in JSON, Restyle
 * walks its tree and swaps colours in place, and then the sky and moon elements are added to the
 * result. Sky paints the picture that the template refers to by sprite name. The built-in file is
 * only read, and the bundle is written last, so a failure while building leaves no new bundle
 * behind.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.Engine.Resources;
using SkiaSharp;

namespace Orvo.ArtGen;

/// <summary>
/// The book's own text-message screen: the reader's phone template (so it has every child the
/// message presenter uses) restyled in the café's night colours, over a starry sky painted here.
/// Chapter rules select it for chosen nodes.
/// </summary>
internal static class MessageBundle
{
    /// <summary>
    /// Relative to the repository root, which FindBuiltIn looks for at run time.
    /// </summary>
    private const string BuiltIn = "src/Orvo.Reader/Resources/Prefabs/Node/MessageNode.json";
    /// <summary>
    /// Pixel size of the sky. The gradients and star positions follow it, but the corner radius,
    /// star sizes and star count are fixed numbers.
    /// </summary>
    private const int SkyW = 585, SkyH = 1254;

    // Colours of the built-in screen and what they become at night (sprite parameters are %23-escaped).
    private static readonly (string Day, string Night)[] Fills =
    [
        ("F6F6F9", "151634"), ("1C1C24", "3A3D78"), ("FFFFFF", "1E1F45"), ("E4E4EA", "2C2F5E"),
        ("ECECF2", "2C2F5E"), ("FF5C8A", "FFC83D"), ("DADAE2", "3A3D78"), ("8E8E9A", "B9B5FF"), ("26262E", "F2F0FF"),
    ];

    /// <summary>
    /// The sprite name "night_sky" must stay the same as the one in the sky element that Template
    /// adds, or the template would point at a sprite this bundle does not hold.
    /// </summary>
    public static void Write(string res)
    {
        var dir = Path.Combine(res, "prefab", "android");
        Directory.CreateDirectory(dir);
        var b = new BundleBuilder("moon_message");
        b.AddTemplate("messagenode", Template().ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        b.AddSprite("night_sky", Sky(), new SpriteSettings());
        File.WriteAllBytes(Path.Combine(dir, "moon_message.ab"), b.Build());
    }

    private static JsonObject Template()
    {
        var root = JsonNode.Parse(File.ReadAllText(FindBuiltIn()))!.AsObject();
        Restyle(root, keepText: false, keepShapes: false);
        // Child looks one level down only, so background must sit directly under the root and
        // title directly under background. If either is renamed or moved in the built-in template,
        // the run stops with a null reference before the bundle is written.
        var background = Child(root, "background")!;
        // The sky goes first, so everything else draws over it.
        var sky = new JsonObject
        {
            ["name"] = "sky",
            ["rect"] = new JsonObject { ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(1, 1), ["sizeDelta"] = new JsonArray(-28, -28) },
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Image", ["sprite"] = "night_sky", ["color"] = "#FFFFFFFF", ["raycastTarget"] = false }),
        };
        background["children"]!.AsArray().Insert(0, sky);
        var title = Child(background, "title")!;
        // Added at the end of the list, so the moon draws over the title's other children.
        title["children"]!.AsArray().Add(Moon());
        return root;
    }

    /// <summary>Night colours everywhere, except in the thought and narration boxes and the reader's gold bubble text.</summary>
    private static void Restyle(JsonObject el, bool keepText, bool keepShapes)
    {
        var name = el["name"]?.GetValue<string>() ?? "";
        // The flags are passed by value, so setting them here covers this element and everything
        // below it but not its siblings. Once set, they stay set further down. For rightMessage
        // only the text is kept, and its shapes still turn to night colours.
        if (name is "leftChat" or "rightChat" or "action") keepText = keepShapes = true;
        if (name == "rightMessage") keepText = true;
        if (el["components"] is JsonArray comps)
        {
            foreach (var c in comps.OfType<JsonObject>())
            {
                var type = c["type"]?.GetValue<string>();
                if (type == "Image" && !keepShapes && c["sprite"]?.GetValue<string>() is { } sprite)
                {
                    // The pairs run one after another on the same string, which works because no
                    // night colour is also a day colour; keep that true when adding a pair, or a
                    // colour could be changed twice. Matching is case-sensitive and covers six
                    // digits, so any alpha digits that follow survive: %23FFFFFF80 becomes
                    // %231E1F4580.
                    foreach (var (day, night) in Fills) sprite = sprite.Replace("%23" + day, "%23" + night, StringComparison.Ordinal);
                    // The title's top edge follows the frame's rounded corners at night, over the sky.
                    if (name == "title") sprite = sprite.Replace("%231E1F45", "%231E1F45CC", StringComparison.Ordinal);
                    // Runs after the loop because it looks for the night colour that white has
                    // just become. The two added digits are alpha, F2 = 242 of 255 or about 95 %,
                    // and they fit only a colour written with six digits.
                    if (name == "OptionBg") sprite = sprite.Replace("%231E1F45", "%231E1F45F2", StringComparison.Ordinal);
                    c["sprite"] = sprite;
                }
                if (type == "TextLabel" && !keepText && c["color"]?.GetValue<string>() is { } colour)
                {
                    // Text is matched as a whole value, alpha included, so a label in any other
                    // colour or opacity keeps what it has.
                    c["color"] = colour switch
                    {
                        "#26262EFF" => "#F2F0FFFF",
                        "#8E8E9AFF" => "#B9B5FFFF",
                        "#FF5C8AFF" => "#FFC83DFF",
                        _ => colour,
                    };
                }
            }
        }
        if (el["children"] is JsonArray children)
            foreach (var child in children.OfType<JsonObject>()) Restyle(child, keepText, keepShapes);
    }

    /// <summary>A crescent moon in the title's corner: a gold disc with a night disc over it.</summary>
    private static JsonObject Moon() => new()
    {
        ["name"] = "moon",
        ["rect"] = new JsonObject { ["anchorMin"] = new JsonArray(1, 0.5), ["anchorMax"] = new JsonArray(1, 0.5), ["anchoredPosition"] = new JsonArray(-110, 20), ["sizeDelta"] = new JsonArray(84, 84) },
        ["components"] = new JsonArray(new JsonObject { ["type"] = "Image", ["sprite"] = "shape:circle?d=84&fill=%23FFC83D", ["color"] = "#FFFFFFFF", ["raycastTarget"] = false }),
        ["children"] = new JsonArray(new JsonObject
        {
            ["name"] = "shade",
            ["rect"] = new JsonObject { ["anchoredPosition"] = new JsonArray(22, 14), ["sizeDelta"] = new JsonArray(76, 76) },
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Image", ["sprite"] = "shape:circle?d=76&fill=%23262752", ["color"] = "#FFFFFFFF", ["raycastTarget"] = false }),
        }),
    };

    /// <summary>
    /// Returns the first direct child with that name, or null when there is none or the element has
    /// no children.
    /// </summary>
    private static JsonObject? Child(JsonObject el, string name) =>
        el["children"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => c["name"]?.GetValue<string>() == name);

    private static string FindBuiltIn()
    {
        // Climbs from the current directory to the drive's root and takes the nearest match.
        // Started in tools/Orvo.ArtGen, it tries that folder, then tools, then the repository
        // root, where the file is found.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, BuiltIn);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("Run the art tool inside the repository: it restyles " + BuiltIn);
    }

    /// <summary>A deep-blue night with a soft glow and scattered stars, the frame's rounded corners cut out.</summary>
    private static byte[] Sky()
    {
        var info = new SKImageInfo(SkyW, SkyH, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        // The corners outside the clip are never painted, so this clear is what makes them
        // transparent.
        c.Clear(SKColors.Transparent);
        using var frame = new SKPathBuilder();
        frame.AddRoundRect(new SKRect(0, 0, SkyW, SkyH), 36, 36);
        using var clip = frame.Detach();
        c.ClipPath(clip, antialias: true);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, SkyH),
                [new SKColor(0x0E, 0x10, 0x2E), new SKColor(0x1B, 0x1D, 0x4A), new SKColor(0x2A, 0x22, 0x55)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, SkyW, SkyH, sky);
        }
        using (var glow = new SKPaint { IsAntialias = true })
        {
            // Both stops share one RGB and only alpha falls, from 0x50 (about 31 %) to 0. Clamp
            // repeats the last stop beyond the radius, so filling the whole rectangle adds nothing
            // outside the glow.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(SkyW * 0.78f, SkyH * 0.22f), SkyW * 0.55f,
                [new SKColor(0x9B, 0x6B, 0xF2, 0x50), new SKColor(0x9B, 0x6B, 0xF2, 0)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, SkyW, SkyH, glow);
        }
        // The fixed seed gives the same stars on every run. Each star takes four numbers in order
        // (x, y, radius, alpha), so adding or reordering a draw rearranges the sky.
        var rnd = new Random(1604);
        using var star = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 170; i++)
        {
            var x = (float)rnd.NextDouble() * SkyW;
            var y = (float)rnd.NextDouble() * SkyH;
            // Every eleventh star, starting with the first, may reach a radius of 3.0; the others
            // stay below 1.7.
            var r = 0.6f + (float)rnd.NextDouble() * (i % 11 == 0 ? 2.4f : 1.1f);
            // Next(150) gives 0 to 149, so alpha runs from 90 to 239 and fits in a byte.
            star.Color = new SKColor(0xFF, 0xF6, 0xDA, (byte)(90 + rnd.Next(150)));
            c.DrawCircle(x, y, r, star);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
