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
            // Decoded straight into the texture's own array: a scene picture is tens of megabytes, and
            // a native bitmap copied out would hold it twice.
            var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
            var pinned = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            SKCodecResult result;
            try { result = codec.GetPixels(info, pinned.AddrOfPinnedObject()); }
            finally { pinned.Free(); }
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                Log.Warning($"Image '{name}' could not be decoded: {result}.");
                return null;
            }
            CollectAfterLargeDecodes();
            return new Texture2D(info.Width, info.Height, pixels, name);
        }
        catch (Exception ex)
        {
            Log.Warning($"Image '{name}' could not be decoded: {ex.Message}");
            return null;
        }
    }

    // Pictures a reading has moved past are garbage on the large-object heap, which the collector
    // leaves for its own schedule: reading a book, the process grew to several times what was alive.
    // So once this much was allocated since the last full collection, a picture's decoding (a scene
    // change, when a frame is late anyway) asks for one; what is alive is small, so it is quick.
    private const long CollectEveryBytes = 64L << 20;
    private static long allocatedAtCollect;

    private static void CollectAfterLargeDecodes()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - Interlocked.Read(ref allocatedAtCollect) < CollectEveryBytes) return;
        Interlocked.Exchange(ref allocatedAtCollect, allocated);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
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
