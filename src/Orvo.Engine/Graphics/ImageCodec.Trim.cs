using SkiaSharp;

namespace Orvo.Engine.Graphics;

// A figure's part is mostly transparent (a face is a few percent of its picture): only the
// rectangle around what it draws is kept, and of a picture decoded smaller only that rectangle is
// halved and shrunk. Every pixel kept is the one the whole picture's decoding gives there.
public static partial class ImageCodec
{
    private static Texture2D? DecodeTrimmed(SKCodec codec, string name, int width, int height, out string? failure)
    {
        var stored = codec.Info;
        var reduced = width != stored.Width || height != stored.Height;
        var size = !reduced ? stored.Size : ScaledByCodec(codec, width, height);
        if (size is { } direct)
        {
            // Decoded at the size kept (as stored, or scaled by its own codec): only the copy is trimmed.
            using var decoded = new SKBitmap(new SKImageInfo(direct.Width, direct.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            if (!Decoded(codec.GetPixels(decoded.Info, decoded.GetPixels()), name, out failure)) return null;
            ReadOnlySpan<byte> px = decoded.GetPixelSpan();
            var drawn = PictureMargins.DrawnBounds(px, direct.Width, direct.Height, decoded.RowBytes);
            var kept = PictureMargins.Kept(drawn, direct.Width, direct.Height);
            if (!PictureMargins.Worth(kept, direct.Width, direct.Height)) kept = new PixelRect(0, 0, direct.Width, direct.Height);
            return Made(direct.Width, direct.Height, kept, PictureMargins.Copy(px, decoded.RowBytes, kept), name, stored, reduced);
        }

        using var whole = new SKBitmap(new SKImageInfo(stored.Width, stored.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!Decoded(codec.GetPixels(whole.Info, whole.GetPixels()), name, out failure)) return null;
        ReadOnlySpan<byte> source = whole.GetPixelSpan();
        var rowBytes = whole.RowBytes;
        var bounds = PictureMargins.DrawnBounds(source, stored.Width, stored.Height, rowBytes);

        // The sizes the picture is halved to, as the whole picture's decoding halves it.
        var halvings = 0;
        int hw = stored.Width, hh = stored.Height;
        while (hw / 2 >= width && hh / 2 >= height) { hw /= 2; hh /= 2; halvings++; }
        var shrinks = hw != width || hh != height;

        // Where the drawn pixels land once halved (a pixel is the mean of two a side) and shrunk (of up to three).
        for (var i = 0; i < halvings && !bounds.IsEmpty; i++)
        {
            int x0 = bounds.X / 2, y0 = bounds.Y / 2;
            int x1 = Math.Min(stored.Width >> (i + 1), (bounds.XMax + 1) / 2), y1 = Math.Min(stored.Height >> (i + 1), (bounds.YMax + 1) / 2);
            bounds = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
        if (shrinks && !bounds.IsEmpty)
        {
            int x0 = Math.Max(0, (int)Math.Floor(bounds.X * (double)width / hw) - 1), y0 = Math.Max(0, (int)Math.Floor(bounds.Y * (double)height / hh) - 1);
            int x1 = Math.Min(width, (int)Math.Ceiling(bounds.XMax * (double)width / hw) + 1), y1 = Math.Min(height, (int)Math.Ceiling(bounds.YMax * (double)height / hh) + 1);
            bounds = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
        var window = PictureMargins.Kept(bounds, width, height);
        if (!PictureMargins.Worth(window, width, height)) window = new PixelRect(0, 0, width, height);

        // Back up the chain: what each halving must make for the window, the shrink's reads first.
        var need = shrinks ? PictureShrink.Reads(hw, hh, width, height, window) : window;
        var level = new PixelRect(need.X << halvings, need.Y << halvings, need.Width << halvings, need.Height << halvings);
        source = source[(level.Y * rowBytes + level.X * 4)..];
        byte[] pixels = [];
        for (var i = 0; i < halvings; i++)
        {
            level = new PixelRect(level.X / 2, level.Y / 2, level.Width / 2, level.Height / 2);
            pixels = GC.AllocateUninitializedArray<byte>(level.Width * level.Height * 4);
            PictureHalving.Halve(source, level.Width * 2, level.Height * 2, rowBytes, pixels);
            source = pixels;
            rowBytes = level.Width * 4;
        }
        if (shrinks)
        {
            pixels = GC.AllocateUninitializedArray<byte>(window.Width * window.Height * 4);
            PictureShrink.Shrink(source, level, rowBytes, hw, hh, pixels, width, height, window);
        }
        return Made(width, height, window, pixels, name, stored, reduced: true);
    }

    private static Texture2D Made(int width, int height, PixelRect kept, byte[] pixels, string name, SKImageInfo stored, bool reduced) =>
        reduced
            ? new Texture2D(width, height, kept, pixels, name) { SourceWidth = stored.Width, SourceHeight = stored.Height }
            : new Texture2D(width, height, kept, pixels, name);
}
