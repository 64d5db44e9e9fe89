using System.Numerics;
using Orvo.Engine.Graphics;
using SkiaSharp;

namespace Orvo.Engine.Tests.Graphics;

public class PictureFitTests
{
    private static byte[] Png(int w, int h, Func<int, int, SKColor> colour)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) bmp.SetPixel(x, y, colour(x, y));
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    // Stored size, the box to cover, the size decoded.
    [Theory]
    [InlineData(400, 540, 0, 0, 400, 540)]        // nothing says: as stored
    [InlineData(400, 540, 600, 800, 400, 540)]    // smaller than shown: never enlarged
    [InlineData(400, 540, 150, 280, 250, 338)]    // half would fall short of the height: the eighth that covers it (5/8)
    [InlineData(400, 540, 210, 200, 250, 338)]    // half would fall short of the width
    [InlineData(800, 1600, 0, 1152, 600, 1200)]   // a figure's part shown at 0.72: 6/8
    [InlineData(800, 1600, 0, 1400, 700, 1400)]   // exactly 7/8
    [InlineData(800, 1600, 0, 1450, 800, 1600)]   // more than 7/8: as stored
    [InlineData(400, 540, 150, 250, 200, 270)]    // half still covers
    [InlineData(400, 540, 10, 60, 50, 67)]        // halved while it covers: a fourth halving (33) would not
    [InlineData(401, 541, 100, 100, 100, 135)]    // odd sizes: the last row and column go
    [InlineData(400, 540, 0, 30, 25, 33)]         // only the height counts
    public void A_picture_is_halved_while_it_still_covers_the_box_and_keeps_its_stored_size(int w, int h, int coverW, int coverH, int decodedW, int decodedH)
    {
        var t = ImageCodec.Decode(Png(w, h, (x, y) => new SKColor(200, 40, 90)), "p", new PictureFit(coverW, coverH));
        Assert.NotNull(t);
        Assert.Equal((decodedW, decodedH), (t.Width, t.Height));
        Assert.Equal((w, h), (t.SourceWidth, t.SourceHeight));
        Assert.Equal(decodedW != w, t.IsReduced);
        // Layout goes by the stored picture, however it was decoded.
        Assert.Equal(new Vector2(w, h), new Sprite(t).NativeSize, new Vector2Comparer(w / (float)decodedW));
        Assert.Equal((200, 40, 90, 255), (t.Pixels[0], t.Pixels[1], t.Pixels[2], t.Pixels[3]));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Halving_averages_each_block_and_keeps_hidden_colours_out_of_an_edge()
    {
        // Left half opaque stripes; the right half a figure's edge: one opaque red pixel beside
        // transparent pixels whose (unseen) colour is green.
        var rnd = new Random(7);
        var noise = new byte[64 * 4 * 4];
        rnd.NextBytes(noise);
        SKColor At(int x, int y)
        {
            if (x < 32) { var i = (y * 32 + x) * 4; return new SKColor(noise[i], noise[i + 1], noise[i + 2]); }
            return (x % 2 == 0 && y % 2 == 0) ? new SKColor(255, 0, 0, 255) : new SKColor(0, 255, 0, 0);
        }
        var t = ImageCodec.Decode(Png(64, 4, At), "edge", new PictureFit(32, 2))!;
        Assert.Equal((32, 2), (t.Width, t.Height));
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 32; x++)
            {
                var o = (y * 32 + x) * 4;
                if (x < 16)
                {
                    for (var c = 0; c < 3; c++)
                    {
                        var sum = 0;
                        foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                            sum += noise[((2 * y + dy) * 32 + 2 * x + dx) * 4 + c];
                        Assert.Equal((sum + 2) / 4, t.Pixels[o + c]);
                    }
                    Assert.Equal(255, t.Pixels[o + 3]);
                }
                else Assert.Equal((255, 0, 0, 64), (t.Pixels[o], t.Pixels[o + 1], t.Pixels[o + 2], t.Pixels[o + 3]));
            }
    }

    [Fact]
    public void Shrinking_by_eighths_averages_the_area_each_pixel_covers_and_keeps_hidden_colours_out()
    {
        // Four columns to three: each new pixel covers 4/3 of the old ones.
        var grey = ImageCodec.Decode(Png(4, 4, (x, y) => x % 2 == 0 ? SKColors.Black : new SKColor(200, 200, 200)), "grey", new PictureFit(3, 3))!;
        Assert.Equal((3, 3), (grey.Width, grey.Height));
        for (var y = 0; y < 3; y++)
            Assert.Equal(new byte[] { 50, 100, 150 }, new[] { grey.Pixels[y * 12], grey.Pixels[y * 12 + 4], grey.Pixels[y * 12 + 8] });

        // Opaque red beside transparent green: the edge is red, only less opaque.
        var edge = ImageCodec.Decode(Png(4, 4, (x, y) => x % 2 == 0 ? new SKColor(255, 0, 0) : new SKColor(0, 255, 0, 0)), "edge", new PictureFit(3, 3))!;
        var alphas = new List<int>();
        for (var x = 0; x < 3; x++)
        {
            var o = (3 + x) * 4;
            Assert.Equal((255, 0, 0), (edge.Pixels[o], edge.Pixels[o + 1], edge.Pixels[o + 2]));
            alphas.Add(edge.Pixels[o + 3]);
        }
        Assert.Equal(191, alphas[0]);
        Assert.InRange(alphas[1], 127, 128);
        Assert.Equal(64, alphas[2]);
    }

    [Fact]
    public void A_jpeg_is_reduced_by_its_own_codec_to_the_same_size()
    {
        using var bmp = new SKBitmap(new SKImageInfo(400, 540, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(0xFF, 0x5C, 0x8A));
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Jpeg, 95);
        var t = ImageCodec.Decode(data.ToArray(), "jpeg", new PictureFit(150, 250))!;
        Assert.Equal((200, 270, 400, 540), (t.Width, t.Height, t.SourceWidth, t.SourceHeight));
        Assert.InRange(t.Pixels[(100 * 200 + 100) * 4], 0xF0, 0xFF);
    }

    [Fact]
    public void A_reduced_picture_is_enough_only_for_a_box_it_still_covers()
    {
        var t = ImageCodec.Decode(Png(400, 540, (x, y) => SKColors.White), "p", new PictureFit(0, 200))!;
        Assert.Equal(270, t.Height);
        Assert.True(new PictureFit(0, 250).IsCoveredBy(t));
        Assert.False(new PictureFit(0, 300).IsCoveredBy(t));
        Assert.False(PictureFit.Stored.IsCoveredBy(t));
        Assert.True(PictureFit.Stored.IsCoveredBy(Texture2D.Solid(4, 4, Color.White)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_cut_short_gives_a_log_line_and_no_texture_when_reduced_too(bool reduced)
    {
        var png = Png(256, 256, (x, y) => new SKColor((byte)x, (byte)y, (byte)(x ^ y)));
        var cut = png[..(png.Length / 3)];
        var lines = new List<string>();
        using var sub = Log.Subscribe(e => { if (e.Message.Contains("'cut'")) lock (lines) lines.Add(e.Message); });
        var t = ImageCodec.Decode(cut, "cut", reduced ? new PictureFit(128, 128) : PictureFit.Stored);
        // A picture cut short inside its pixels decodes what arrived; one cut in its header is none.
        if (t is null) Assert.Single(lines);
        else Assert.Equal(reduced ? 128 : 256, t.Width);
        Assert.Null(ImageCodec.Decode(png[..40], "cut", reduced ? new PictureFit(128, 128) : PictureFit.Stored));
        Assert.NotEmpty(lines);
    }
}
