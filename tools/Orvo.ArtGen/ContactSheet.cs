/*
 * Lays out the generated art on one surface from top to bottom: figures, then scene pictures in
 * three columns, then items and avatars as small tiles. The folders must already be filled,
 * because pictures are read back from disk, and a missing folder throws.
 */
using SkiaSharp;

namespace Orvo.ArtGen;

/// <summary>One picture of the whole set, for looking at it at a glance.</summary>
internal static class ContactSheet
{
    public static void Write(string res, string path)
    {
        const float figScale = 0.3f;
        var figW = Figure.W * figScale * 5;
        var figH = Figure.H * figScale * Cast.All.Length;
        const float bgH = 600f;
        var bgW = Backgrounds.W * bgH / Backgrounds.H;
        // A background is 600 high and about 444 wide, so three with their gaps need 1372 pixels,
        // more than the 1200 of five figures.
        var width = (int)Math.Max(figW, bgW * 3 + 40);
        var height = (int)(figH + bgH * 2 + 60 + 420 + 40);
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var c = surface.Canvas;
        c.Clear(SKColor.Parse("#EDE7F6"));
        Characters.Preview(c, figScale);
        var y = figH + 20;
        var i = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(res, "scene")).Order(StringComparer.Ordinal))
        {
            using var img = SKImage.FromEncodedData(file);
            // Files that don't decode, such as .ab bundles, are skipped before the counter moves,
            // so they leave no hole.
            if (img is null) continue;
            var x = (i % 3) * (bgW + 20);
            var row = i / 3;
            c.DrawImage(img, SKRect.Create(x, y + row * (bgH + 20), bgW, bgH), new SKSamplingOptions(SKFilterMode.Linear));
            i++;
        }
        y += bgH * 2 + 40;
        var k = 0;
        foreach (var dir in new[] { "item", "avatar" })
            foreach (var file in Directory.GetFiles(Path.Combine(res, dir)).Order(StringComparer.Ordinal))
            {
                using var img = SKImage.FromEncodedData(file);
                if (img is null) continue;
                var perRow = (int)(width / 205);
                // A width of 1372 gives six tiles per row. Integer division picks the row, so tile
                // 7 lands in column 1 of row 1.
                c.DrawImage(img, SKRect.Create(k % perRow * 205, y + k / perRow * 210, 195, 195), new SKSamplingOptions(SKFilterMode.Linear));
                k++;
            }
        Characters.SaveSurface(surface, path);
    }
}
