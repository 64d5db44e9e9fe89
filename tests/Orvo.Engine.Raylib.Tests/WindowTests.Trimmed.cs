using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Raylib;
using Orvo.Engine.Rendering;

namespace Orvo.Engine.Raylib.Tests;

public partial class WindowTests
{
    [DisplayFact]
    public void A_picture_trimmed_of_its_margins_lands_on_the_pixels_the_whole_one_did()
    {
        // A figure-like part: a soft-edged blob off centre in a wide transparent field whose hidden colours are noise.
        const int w = 320, h = 640;
        var px = new byte[w * h * 4];
        new Random(11).NextBytes(px);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                double dx = (x - 120) / 70.0, dy = (y - 200) / 150.0, d = Math.Sqrt(dx * dx + dy * dy);
                px[(y * w + x) * 4 + 3] = (byte)(d >= 1 ? 0 : d < 0.85 ? 255 : (int)((1 - d) * 1700));
            }
        var png = ImageCodec.EncodePng(new Texture2D(w, h, px, "part"));
        var whole = ImageCodec.Decode(png, "whole")!;
        var trimmed = ImageCodec.Decode(png, "trimmed", PictureFit.StoredTrimmed)!;
        Assert.True(trimmed.IsTrimmed && !whole.IsTrimmed);

        var loop = new EngineLoop();
        using var window = new RaylibWindow(loop, new WindowOptions { Width = 500, Height = 1082 });
        Assert.True(window.Open());
        var vp = window.Viewport;
        var half = vp.Width / 2;
        // Places in the viewport's pixels, y down, turned into canvas units.
        float u = 1242f / vp.Width, v = 2688f / vp.Height;
        Rect At(float x, float y, float width, float height) => new(x * u, (vp.Height - y - height) * v, width * u, height * v);
        var list = new DrawList { CanvasSize = new Vector2(1242, 2688) };
        Quad(list, null, new Rect(0, 0, 1242, 2688), Blue);
        // The same draws on the left with the whole picture and half the view to the right with the
        // trimmed one: nearly full size, halved and mirrored, small (the mipmaps' deeper levels), at
        // fractional places.
        foreach (var (texture, shift) in new[] { (whole, 0f), (trimmed, 621f) })
        {
            var big = At(3.3f, 20.6f, w * 0.7f, h * 0.7f);
            Quad(list, texture, big with { X = big.X + shift }, Color.White);
            var m = At(60.45f, 500.2f, w * 0.35f, h * 0.35f);
            m = m with { X = m.X + shift };
            list.Quad(texture, new Vector2(m.XMax, m.Y), new Vector2(m.XMax, m.YMax), new Vector2(m.X, m.YMax), new Vector2(m.X, m.Y),
                new Rect(0, 0, 1, 1), Color.White);
            var small = At(100.7f, 800.1f, w * 0.15f, h * 0.15f);
            Quad(list, texture, small with { X = small.X + shift }, Color.White.WithAlpha(0.8f));
        }
        var path = Path.Combine(Path.GetTempPath(), "orvo-window-test", "trimmed.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        window.DrawListSource = () => list;
        window.Run(new RunOptions { ExitAfterFrames = 3, ScreenshotPath = path });

        var shot = ImageCodec.Decode(File.ReadAllBytes(path), "shot")!;
        int drawn = 0, differ = 0, most = 0;
        for (var y = vp.Y; y < vp.Y + vp.Height; y++)
            for (var x = vp.X; x < vp.X + half; x++)
            {
                int a = (y * shot.Width + x) * 4, b = a + half * 4, d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(shot.Pixels[a + c] - shot.Pixels[b + c]));
                if (Math.Abs(shot.Pixels[a] - (int)(Blue.R * 255)) > 8 || Math.Abs(shot.Pixels[a + 2] - (int)(Blue.B * 255)) > 8) drawn++;
                if (d > 0) differ++;
                most = Math.Max(most, d);
            }
        Assert.True(drawn > 20_000, $"only {drawn} pixels show the picture");
        // Sampling the held rectangle through other texture coordinates rounds a few samples the other way.
        Assert.True(most <= 2 && differ * 100 <= drawn, $"{differ} of {drawn} pixels differ, by up to {most}");
    }
}
