/*
 * Generates the artwork tree from drawing code and saves it as PNG or WebP. Main writes the full
 * set into the first target folder, then copies it to the other targets, so drawing happens once.
 * Characters saves every layer of a figure as a separate image, and Compose stacks the same Figure
 * layers on one canvas for previews. Images drawn through Save end in SaveSurface, which picks the
 * format from the file name.
 */
using SkiaSharp;

namespace Orvo.ArtGen;

/// <summary>
/// Makes the sample library's artwork: characters in layers, backgrounds, item and option pictures,
/// avatars, and a contact sheet. Deterministic: the same program writes the same bytes.
/// </summary>
public static class Program
{
    /// <summary>Usage: Orvo.ArtGen RES-DIR [RES-DIR ...] [--sheet PNG]: writes the whole set into each resource folder.</summary>
    public static int Main(string[] args)
    {
        var sheet = "";
        var targets = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // The extra ++i consumes the option's value so it isn't taken for a target folder.
            if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
            else if (args[i] == "--guide" && i + 1 < args.Length)
            {
                // The reader's own guide artwork: Orvo.ArtGen --guide src/Orvo.Reader/Resources/Sprites
                GuideArt.Write(args[++i]);
                return 0;
            }
            else targets.Add(args[i]);
        }
        if (targets.Count == 0) { Console.Error.WriteLine("usage: Orvo.ArtGen RES-DIR [RES-DIR ...] [--sheet PNG]"); return 2; }
        // The first target is the source for the copies and the contact sheet, so it must be
        // complete before either step.
        var first = targets[0];
        WriteAll(first);
        Bundles.Write(first);
        MessageBundle.Write(first);
        foreach (var other in targets.Skip(1)) CopyTree(first, other);
        if (sheet.Length > 0) ContactSheet.Write(first, sheet);
        return 0;
    }

    private static void WriteAll(string res)
    {
        foreach (var d in Cast.All) Characters.Write(d, Path.Combine(res, "role", d.Id));
        foreach (var (name, draw) in Backgrounds.All)
        {
            // String.GetHashCode differs between runs, so the seed is computed from the
            // characters: "a" gives 17 * 31 + 97 = 624. Renaming a scene therefore changes its
            // random details.
            var seed = name.Aggregate(17, (h, ch) => h * 31 + ch);
            // Two scenes ship as WebP so both decoders are in use.
            var ext = name is "park" or "rooftop" ? ".webp" : ".png";
            Characters.Save(Path.Combine(res, "scene", name + ext), c => draw(c, new Random(seed)), Backgrounds.W, Backgrounds.H);
        }
        foreach (var (name, draw) in Items.All)
            Characters.Save(Path.Combine(res, "item", name + ".png"), draw, Items.Size, Items.Size);
        // Indexed by position in Cast.All, so it needs at least as many colours as there are
        // characters.
        var palette = new[] { "#FFD7DD", "#D6E4FF", "#E8F6F3", "#FFF1D6" };
        for (var i = 0; i < Cast.All.Length; i++)
        {
            var d = Cast.All[i];
            var bg = palette[i];
            // The fourth avatar gets a double extension; SaveSurface looks at the ending, so it is
            // encoded as WebP.
            Characters.Save(Path.Combine(res, "avatar", d.Id + (i == 3 ? ".png.webp" : ".png")), c => Items.Avatar(c, d, bg), 400, 400);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // Only paths beginning with these prefixes are copied, so a new output folder must be
            // added here to reach the other targets.
            if (!(rel.StartsWith("role") || rel.StartsWith("scene") || rel.StartsWith("item") || rel.StartsWith("avatar") || rel.StartsWith("prefab"))) continue;
            var dest = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
        }
    }
}

internal static class Characters
{
    public static void Write(CharacterDef d, string dir)
    {
        // File numbers start at 1 while the arrays start at 0. Emotions are drawn per skin tone,
        // and the shared number pairs them: skin2.png goes with the files ending in _2.
        for (var s = 0; s < d.SkinTones.Length; s++)
        {
            var tone = SKColor.Parse(d.SkinTones[s]);
            Save(Path.Combine(dir, "skin", $"skin{s + 1}.png"), c => Figure.Skin(c, d, tone));
            foreach (var e in Cast.Emotions)
                Save(Path.Combine(dir, "emotion", $"{e}_{s + 1}.png"), c => Figure.Emotion(c, d, e, tone));
        }
        // One style is split into two images under the same number, because the body has to sit
        // between them.
        for (var h = 0; h < d.HairStyles.Length; h++)
        {
            Save(Path.Combine(dir, "hair", $"hair{h + 1}.png"), c => Figure.FrontHair(c, d, d.HairStyles[h]));
            Save(Path.Combine(dir, "backext", $"backext{h + 1}.png"), c => Figure.BackHair(c, d, d.HairStyles[h]));
        }
        for (var k = 0; k < d.Clothes.Length; k++)
        {
            var (style, main, second) = d.Clothes[k];
            Save(Path.Combine(dir, "cloth", $"cloth{k + 1}.png"), c => Figure.Cloth(c, d, style, SKColor.Parse(main), SKColor.Parse(second)));
        }
        Save(Path.Combine(dir, "frontext", "frontext1.png"), c => Figure.Accessory(c, d));
    }

    /// <summary>Draws one whole figure: the layers in stage order.</summary>
    public static void Compose(SKCanvas c, CharacterDef d, int skin, int hair, int cloth, string emotion, bool accessory)
    {
        // The order of calls is the stacking order: later layers paint over earlier ones, so back
        // hair comes first and front hair follows the clothes. The indexes are zero-based, so skin
        // 0 matches skin1.png.
        var tone = SKColor.Parse(d.SkinTones[skin]);
        Figure.BackHair(c, d, d.HairStyles[hair]);
        Figure.Skin(c, d, tone);
        Figure.Emotion(c, d, emotion, tone);
        var (style, main, second) = d.Clothes[cloth];
        Figure.Cloth(c, d, style, SKColor.Parse(main), SKColor.Parse(second));
        Figure.FrontHair(c, d, d.HairStyles[hair]);
        if (accessory) Figure.Accessory(c, d);
    }

    /// <summary>
    /// Draws one row per character, varying the parts by column. The modulo picks need at least two
    /// skin tones, three hair styles, three outfits and five emotions; column 3, for example, uses
    /// skin 1, hair 0 and cloth 1.
    /// </summary>
    public static void Preview(SKCanvas c, float scale)
    {
        var cols = 5;
        var rows = Cast.All.Length;
        for (var r = 0; r < rows; r++)
            for (var k = 0; k < cols; k++)
            {
                c.Save();
                // Translating before scaling keeps the cell offset in output pixels, hence the
                // explicit scale factor. Save and Restore stop offsets adding up across cells.
                c.Translate(k * Figure.W * scale, r * Figure.H * scale);
                c.Scale(scale);
                Compose(c, Cast.All[r], k % 2, k % 3, (k + 1) % 3, Cast.Emotions[k], k == 4);
                c.Restore();
            }
    }

    /// <summary>
    /// Layers use the default figure size, so they line up when stacked at the same origin.
    /// </summary>
    public static void Save(string path, Action<SKCanvas> draw, int w = Figure.W, int h = Figure.H)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        SaveSurface(surface, path);
    }

    public static void SaveSurface(SKSurface surface, string path)
    {
        // GetFullPath gives a bare file name a parent folder, which GetDirectoryName alone would
        // return as empty.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var img = surface.Snapshot();
        using var data = path.EndsWith(".webp") ? img.Encode(SKEncodedImageFormat.Webp, 90) : img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
