using SkiaSharp;

namespace Orvo.Engine.Graphics;

/// <summary>Decodes PNG, JPEG and WebP into textures and encodes PNG, with SkiaSharp.</summary>
public static class ImageCodec
{
    /// <summary>The decoded image, or null with a log line when the bytes are no image we read.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.IsEmpty) { Log.Warning($"Image '{name}' is empty."); return null; }
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec is null) { Log.Warning($"Image '{name}' is not a PNG, JPEG or WebP image."); return null; }
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            var result = codec.GetPixels(info, bmp.GetPixels());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                Log.Warning($"Image '{name}' could not be decoded: {result}.");
                return null;
            }
            return new Texture2D(info.Width, info.Height, bmp.Bytes, name);
        }
        catch (Exception ex)
        {
            Log.Warning($"Image '{name}' could not be decoded: {ex.Message}");
            return null;
        }
    }

    /// <summary>PNG bytes of a texture; empty, with a log line, when it cannot be encoded.</summary>
    public static byte[] EncodePng(Texture2D texture)
    {
        if (texture is null) { Log.Warning("No texture was given to encode as PNG."); return []; }
        try
        {
            var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            System.Runtime.InteropServices.Marshal.Copy(texture.Pixels, 0, bmp.GetPixels(), texture.Pixels.Length);
            using var img = SKImage.FromBitmap(bmp);
            using var png = img.Encode(SKEncodedImageFormat.Png, 100);
            if (png is null) { Log.Warning($"Image '{texture.Name}' could not be encoded as PNG."); return []; }
            return png.ToArray();
        }
        catch (Exception ex)
        {
            Log.Warning($"Image '{texture.Name}' could not be encoded as PNG: {ex.Message}");
            return [];
        }
    }
}
