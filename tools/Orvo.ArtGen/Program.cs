using SkiaSharp;

namespace Orvo.ArtGen;

/// <summary>
/// Makes the sample library's artwork: characters in layers, backgrounds, item and option pictures,
/// avatars, and a contact sheet. Deterministic: the same program writes the same bytes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var outDir = args.Length > 0 ? args[0] : "out-art";
        Directory.CreateDirectory(outDir);
        foreach (var d in Cast.All) Characters.Write(d, Path.Combine(outDir, "role", d.Id));
        Characters.Preview(Path.Combine(outDir, "preview.png"));
        foreach (var (name, draw) in Backgrounds.All)
        {
            var seed = name.Aggregate(17, (h, ch) => h * 31 + ch);
            Characters.Save(Path.Combine(outDir, "bg", name + ".png"), c => draw(c, new Random(seed)), Backgrounds.W, Backgrounds.H);
        }
        foreach (var (name, draw) in Items.All)
            Characters.Save(Path.Combine(outDir, "item", name + ".png"), draw, Items.Size, Items.Size);
        var palette = new[] { "#FFD7DD", "#D6E4FF", "#E8F6F3", "#FFF1D6" };
        for (var i = 0; i < Cast.All.Length; i++)
        {
            var d = Cast.All[i];
            Characters.Save(Path.Combine(outDir, "avatar", d.Id + ".png"), c => Items.Avatar(c, d, palette[i]), 400, 400);
        }
        return 0;
    }
}

internal static class Characters
{
    public static void Write(CharacterDef d, string dir)
    {
        for (var s = 0; s < d.SkinTones.Length; s++)
        {
            var tone = SKColor.Parse(d.SkinTones[s]);
            Save(Path.Combine(dir, "skin", $"skin{s + 1}.png"), c => Figure.Skin(c, d, tone));
            foreach (var e in Cast.Emotions)
                Save(Path.Combine(dir, "emotion", $"{e}_{s + 1}.png"), c => Figure.Emotion(c, d, e, tone));
        }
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
        var tone = SKColor.Parse(d.SkinTones[skin]);
        Figure.BackHair(c, d, d.HairStyles[hair]);
        Figure.Skin(c, d, tone);
        Figure.Emotion(c, d, emotion, tone);
        var (style, main, second) = d.Clothes[cloth];
        Figure.Cloth(c, d, style, SKColor.Parse(main), SKColor.Parse(second));
        Figure.FrontHair(c, d, d.HairStyles[hair]);
        if (accessory) Figure.Accessory(c, d);
    }

    public static void Preview(string path)
    {
        const float scale = 0.5f;
        var cols = 5;
        var rows = Cast.All.Length;
        using var surface = SKSurface.Create(new SKImageInfo((int)(Figure.W * scale * cols), (int)(Figure.H * scale * rows)));
        var c = surface.Canvas;
        c.Clear(SKColor.Parse("#EDE7F6"));
        for (var r = 0; r < rows; r++)
        for (var k = 0; k < cols; k++)
        {
            c.Save();
            c.Translate(k * Figure.W * scale, r * Figure.H * scale);
            c.Scale(scale);
            Compose(c, Cast.All[r], k % 2, k % 3, (k + 1) % 3, Cast.Emotions[k], k == 4);
            c.Restore();
        }
        SaveSurface(surface, path);
    }

    public static void Save(string path, Action<SKCanvas> draw, int w = Figure.W, int h = Figure.H)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        SaveSurface(surface, path);
    }

    public static void SaveSurface(SKSurface surface, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var img = surface.Snapshot();
        using var data = path.EndsWith(".webp") ? img.Encode(SKEncodedImageFormat.Webp, 90) : img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
