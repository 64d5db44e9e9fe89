/*
 * Checks that trimming transparent margins changes what a texture stores but not what is drawn.
 * Part encodes a blob with known alpha, ImageCodec decodes it with and without TrimsMargins, and
 * Drawn expands both results to full-size premultiplied pixels that can be compared byte for byte.
 * Further tests cover the block grid of the held rectangle, the cases that stay whole, and
 * encoding a trimmed texture again.
 */
using Orvo.Engine.Graphics;
using SkiaSharp;

namespace Orvo.Engine.Tests.Graphics;

public class PictureMarginsTests
{
    // A figure-like part: a soft-edged blob in a wide transparent field whose hidden colours are noise.
    private static byte[] Part(int w, int h, int cx, int cy, int rx, int ry, SKEncodedImageFormat format = SKEncodedImageFormat.Png, int seed = 3)
    {
        var rnd = new Random(seed);
        var px = new byte[w * h * 4];
        // Fills colour and alpha with noise, then the loop replaces alpha alone. Colour that leaks
        // out of transparent pixels during scaling therefore shows up as a difference.
        rnd.NextBytes(px);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                double dx = (x - cx) / (double)rx, dy = (y - cy) / (double)ry, d = Math.Sqrt(dx * dx + dy * dy);
                // Alpha is 255 up to nine tenths of the radius, then falls in a straight line to 0
                // at the rim: a distance of 0.95 gives about 127. A centre far outside the picture
                // leaves each alpha at 0.
                px[(y * w + x) * 4 + 3] = (byte)(d >= 1 ? 0 : d < 0.9 ? 255 : (int)((1 - d) * 2550));
            }
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(format, 100);
        return data.ToArray();
    }

    // The picture as drawn: premultiplied (the window uploads it so), the margins put back.
    private static byte[] Drawn(Texture2D t)
    {
        // Starts as zeros, so whatever lies outside Held stays transparent black. Pixels has rows
        // of Held.Width, not Width, hence the separate source and target offsets.
        var whole = new byte[t.Width * t.Height * 4];
        for (var y = 0; y < t.Held.Height; y++)
            for (var x = 0; x < t.Held.Width; x++)
            {
                var s = (y * t.Held.Width + x) * 4;
                var d = ((t.Held.Y + y) * t.Width + t.Held.X + x) * 4;
                int a = t.Pixels[s + 3];
                // Rounds to nearest, and alpha 0 turns any colour into 0. Hidden colours thus
                // cannot make two equally drawn pictures differ.
                for (var c = 0; c < 3; c++) whole[d + c] = (byte)((t.Pixels[s + c] * a + 127) / 255);
                whole[d + 3] = (byte)a;
            }
        return whole;
    }

    // Stored size, the blob, the box to cover (0 keeps the stored size).
    [Theory]
    [InlineData(200, 400, 100, 120, 40, 50, 0, 0)]        // kept as stored
    [InlineData(200, 400, 100, 120, 40, 50, 0, 300)]      // shrunk to 6/8
    [InlineData(200, 400, 100, 120, 40, 50, 0, 200)]      // halved
    [InlineData(200, 400, 100, 120, 40, 50, 0, 70)]       // halved twice, then shrunk
    [InlineData(203, 401, 30, 380, 28, 20, 0, 150)]       // odd sizes, drawn against two edges
    [InlineData(200, 400, 100, 200, 99, 199, 0, 300)]     // drawn nearly everywhere: kept whole
    [InlineData(200, 400, 1000, 1000, 5, 5, 0, 300)]      // nothing drawn
    public void A_trimmed_picture_draws_the_same_pixels_as_the_whole_one(int w, int h, int cx, int cy, int rx, int ry, int coverW, int coverH)
    {
        var png = Part(w, h, cx, cy, rx, ry);
        var fit = new PictureFit(coverW, coverH);
        var whole = ImageCodec.Decode(png, "part", fit)!;
        var trimmed = ImageCodec.Decode(png, "part", fit with { TrimsMargins = true })!;

        Assert.Equal((whole.Width, whole.Height, whole.SourceWidth, whole.SourceHeight),
            (trimmed.Width, trimmed.Height, trimmed.SourceWidth, trimmed.SourceHeight));
        Assert.Equal(Drawn(whole), Drawn(trimmed));
        var held = trimmed.Held;
        // The held rectangle starts on a block boundary and ends on one too, unless it reaches the
        // picture's right or bottom edge, where an odd size such as 203 leaves a partial block.
        Assert.True(held.X % PictureMargins.Block == 0 && held.Y % PictureMargins.Block == 0);
        Assert.True(held.XMax == trimmed.Width || held.XMax % PictureMargins.Block == 0);
        Assert.True(held.YMax == trimmed.Height || held.YMax % PictureMargins.Block == 0);
        // A trimmed texture must save at least an eighth of the pixels. At 600 × 1200 that means
        // holding no more than 630,000 of 720,000.
        if (trimmed.IsTrimmed) Assert.True((long)held.Width * held.Height * 8 <= (long)trimmed.Width * trimmed.Height * 7);
    }

    [Fact]
    public void Margins_keep_a_transparent_block_at_each_trimmed_edge_and_only_pay_off_when_wide()
    {
        // Covering a height of 1200 out of 1600 scales by 6/8, so radii of 96 and 90 become 72 and
        // 67.5.
        var face = ImageCodec.Decode(Part(800, 1600, 400, 370, 96, 90), "face", new PictureFit(0, 1200) { TrimsMargins = true })!;
        Assert.True(face.IsTrimmed);
        Assert.Equal((600, 1200), (face.Width, face.Height));
        // The face spans about 144 × 135 of the 600 × 1200 kept: the rest is margin.
        Assert.InRange(face.Held.Width, 144, 144 + 4 * PictureMargins.Block);
        // The slack of four blocks is one transparent block kept on each side, plus up to one more
        // per side for rounding out to the grid.
        Assert.InRange(face.Held.Height, 135, 135 + 4 * PictureMargins.Block);
        var edge = face.Held.Width * 4;
        for (var x = 0; x < face.Held.Width; x++)
            for (var y = 0; y < PictureMargins.Block; y++)
            {
                Assert.Equal(0, face.Pixels[y * edge + x * 4 + 3]);
                Assert.Equal(0, face.Pixels[(face.Held.Height - 1 - y) * edge + x * 4 + 3]);
            }

        // Pictures without margins, or opaque by format, are held whole.
        Assert.False(ImageCodec.Decode(Part(64, 64, 32, 32, 40, 40), "full", PictureFit.StoredTrimmed)!.IsTrimmed);
        // JPEG stores no alpha, so even a tiny blob decodes as an opaque picture with nothing to
        // trim.
        Assert.False(ImageCodec.Decode(Part(64, 64, 32, 32, 4, 4, SKEncodedImageFormat.Jpeg), "jpeg", PictureFit.StoredTrimmed)!.IsTrimmed);
        Assert.False(ImageCodec.Decode(Part(400, 400, 200, 200, 10, 10), "asked whole", PictureFit.Stored)!.IsTrimmed);
    }

    [Fact]
    public void A_webp_scaled_by_its_own_codec_is_trimmed_after_it()
    {
        var webp = Part(400, 800, 200, 200, 50, 60, SKEncodedImageFormat.Webp);
        var fit = new PictureFit(0, 400);
        var whole = ImageCodec.Decode(webp, "webp", fit)!;
        var trimmed = ImageCodec.Decode(webp, "webp", fit with { TrimsMargins = true })!;
        Assert.True(trimmed.IsTrimmed);
        Assert.Equal(Drawn(whole), Drawn(trimmed));
    }

    [Fact]
    public void A_trimmed_picture_encodes_whole()
    {
        var t = ImageCodec.Decode(Part(300, 300, 60, 60, 30, 30), "p", PictureFit.StoredTrimmed)!;
        Assert.True(t.IsTrimmed);
        // The decoded PNG has its full size again. Drawn is compared rather than Pixels, since the
        // trimmed texture no longer has the colours hidden in its margins.
        var back = ImageCodec.Decode(ImageCodec.EncodePng(t), "back")!;
        Assert.Equal((300, 300), (back.Width, back.Height));
        Assert.Equal(Drawn(t), Drawn(back));
    }
}
