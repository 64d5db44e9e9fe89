/*
 * Runs a drawing callback on a transparent Skia surface and copies the result into a new
 * Texture2D, with helpers that make the colours and fill paints such callbacks use. The surface
 * blends in premultiplied alpha, and reading it back converts to straight alpha.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Orvo.Engine.Graphics;

/// <summary>Draws with SkiaSharp into a fresh texture (straight alpha, as textures hold it).</summary>
internal static class SkiaRaster
{
    public static Texture2D Render(int width, int height, string name, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"No {width}x{height} drawing surface.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        var pixels = new byte[width * height * 4];
        // ReadPixels writes through a raw address, so the array must stay pinned until the read is
        // over, even if it fails.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new InvalidOperationException("The drawing could not be read back.");
        }
        finally { handle.Free(); }
        return new Texture2D(width, height, pixels, name);
    }

    public static SKColor Sk(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    /// <summary>
    /// Clamping first keeps the cast within a byte: 1.2 becomes 255, and 0.18 gives 45.9, rounded
    /// to 46.
    /// </summary>
    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
}
