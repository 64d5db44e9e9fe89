/*
 * Tests that ImageCodec brings pictures back from encoded bytes. PNG must return each byte
 * unchanged, the lossy formats only the size and roughly the colour, and bytes that are no picture
 * must give null and one log line instead of an exception.
 */
using Orvo.Engine.Graphics;
using SkiaSharp;

namespace Orvo.Engine.Tests.Graphics;

public class ImageCodecTests
{
    private static Texture2D Sample()
    {
        var t = Texture2D.Solid(24, 16, Color.Hex("#FF5C8A"), "sample");
        // Overwrites the top row with half-transparent pixels. A codec that premultiplied on the
        // way would lose exactness here: 200 at alpha 128 is stored as 100 and comes back as 199.
        for (var i = 0; i < 24 * 4; i += 4) { t.Pixels[i] = 10; t.Pixels[i + 1] = 200; t.Pixels[i + 2] = 30; t.Pixels[i + 3] = 128; }
        return t;
    }

    [Fact]
    public void Png_round_trips_exactly_with_straight_alpha()
    {
        var t = Sample();
        var back = ImageCodec.Decode(ImageCodec.EncodePng(t), "png");
        Assert.NotNull(back);
        Assert.Equal((24, 16), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void Jpeg_and_webp_decode_to_their_size_and_colour(SKEncodedImageFormat format)
    {
        using var bmp = new SKBitmap(new SKImageInfo(24, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(0xFF, 0x5C, 0x8A));
        using var data = SKImage.FromBitmap(bmp).Encode(format, 95);
        var t = ImageCodec.Decode(data.ToArray(), format.ToString());
        Assert.NotNull(t);
        Assert.Equal((24, 16), (t.Width, t.Height));
        // Samples row 8, column 12, away from the edges, and allows a range because both formats
        // are lossy.
        Assert.InRange(t.Pixels[(8 * 24 + 12) * 4], 0xF0, 0xFF);
        Assert.InRange(t.Pixels[(8 * 24 + 12) * 4 + 1], 0x50, 0x68);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]   // a PNG cut short
    public void Bytes_that_are_no_image_give_none_and_a_log_line(byte[] bytes)
    {
        var lines = new List<string>();
        using var sub = Log.Subscribe(e => { if (e.Message.Contains("'broken'")) lock (lines) lines.Add(e.Message); });
        Assert.Null(ImageCodec.Decode(bytes, "broken"));
        Assert.Single(lines);
    }
}
