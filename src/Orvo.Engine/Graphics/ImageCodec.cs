using System.Runtime.InteropServices;
using SkiaSharp;

namespace Orvo.Engine.Graphics;

/// <summary>Decodes PNG, JPEG and WebP into textures and encodes PNG, with SkiaSharp.</summary>
public static partial class ImageCodec
{
    /// <summary>The decoded image, or null with a log line when the bytes are no image we read.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name = "") => Decode(data, name, PictureFit.Stored);

    /// <summary>
    /// The decoded image, no larger than <paramref name="fit"/> needs (its proportions kept, never
    /// enlarged; <see cref="Texture2D.SourceWidth"/> keeps the stored size), or null with a log line
    /// when the bytes are no image we read.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name, PictureFit fit)
    {
        var texture = Decode(data, name, fit, out var failure);
        if (failure is not null) Log.Warning(failure);
        return texture;
    }

    /// <summary>
    /// As <see cref="Decode(ReadOnlySpan{byte}, string, PictureFit)"/>, logging nothing: a picture
    /// decoded on a worker hands its log line to the thread that takes it.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name, PictureFit fit, out string? failure)
    {
        failure = null;
        if (data.IsEmpty) { failure = $"Image '{name}' is empty."; return null; }
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec is null) { failure = $"Image '{name}' is not a PNG, JPEG or WebP image."; return null; }
            var stored = codec.Info;
            var (w, h) = fit.SizeFor(stored.Width, stored.Height);
            var texture = fit.TrimsMargins && codec.Info.AlphaType != SKAlphaType.Opaque
                ? DecodeTrimmed(codec, name, w, h, out failure)
                : w == stored.Width && h == stored.Height
                ? DecodeStored(codec, name, out failure)
                : DecodeReduced(codec, name, w, h, out failure);
            if (texture is not null) CollectAfterLargeDecodes();
            return texture;
        }
        catch (Exception ex)
        {
            failure = $"Image '{name}' could not be decoded: {ex.Message}";
            return null;
        }
    }

    private static Texture2D? DecodeStored(SKCodec codec, string name, out string? failure)
    {
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Decoded straight into the texture's own array: a scene picture is tens of megabytes, and
        // a native bitmap copied out would hold it twice.
        var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
        var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try { result = codec.GetPixels(info, pinned.AddrOfPinnedObject()); }
        finally { pinned.Free(); }
        if (!Decoded(result, name, out failure)) return null;
        return new Texture2D(info.Width, info.Height, pixels, name);
    }

    // A JPEG or WebP decodes straight at the smaller size where its codec can; anything else is
    // decoded whole, then halved as often as asked or shrunk by eighths, into the texture's own array.
    private static Texture2D? DecodeReduced(SKCodec codec, string name, int width, int height, out string? failure)
    {
        var stored = codec.Info;
        if (ScaledByCodec(codec, width, height) is { } near)
        {
            var info = new SKImageInfo(near.Width, near.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var direct = GC.AllocateUninitializedArray<byte>(info.BytesSize);
            var handle = GCHandle.Alloc(direct, GCHandleType.Pinned);
            SKCodecResult result;
            try { result = codec.GetPixels(info, handle.AddrOfPinnedObject()); }
            finally { handle.Free(); }
            if (!Decoded(result, name, out failure)) return null;
            return new Texture2D(near.Width, near.Height, direct, name) { SourceWidth = stored.Width, SourceHeight = stored.Height };
        }

        using var whole = new SKBitmap(new SKImageInfo(stored.Width, stored.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!Decoded(codec.GetPixels(whole.Info, whole.GetPixels()), name, out failure)) return null;
        ReadOnlySpan<byte> source = whole.GetPixelSpan();
        int w = stored.Width, h = stored.Height, rowBytes = whole.RowBytes;
        byte[] pixels = [];
        while (w / 2 >= width && h / 2 >= height)
        {
            pixels = GC.AllocateUninitializedArray<byte>((w / 2) * (h / 2) * 4);
            PictureHalving.Halve(source, w, h, rowBytes, pixels);
            (w, h, rowBytes) = (w / 2, h / 2, w / 2 * 4);
            source = pixels;
        }
        if (w != width || h != height)
        {
            pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            PictureShrink.Shrink(source, w, h, rowBytes, pixels, width, height);
            (w, h) = (width, height);
        }
        return new Texture2D(w, h, pixels, name) { SourceWidth = stored.Width, SourceHeight = stored.Height };
    }

    // The size the codec itself decodes at for a picture wanted at width × height: JPEG and WebP
    // come within a pixel of it; null when it cannot.
    private static SKSizeI? ScaledByCodec(SKCodec codec, int width, int height)
    {
        var stored = codec.Info;
        var near = codec.GetScaledDimensions((float)width / stored.Width);
        return near != stored.Size && near.Width >= width && near.Height >= height && near.Width <= width + 1 && near.Height <= height + 1
            ? near : null;
    }

    private static bool Decoded(SKCodecResult result, string name, out string? failure)
    {
        failure = null;
        if (result is SKCodecResult.Success or SKCodecResult.IncompleteInput) return true;
        failure = $"Image '{name}' could not be decoded: {result}.";
        return false;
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

    // A trimmed texture's margins, transparent, around the rectangle it holds.
    private static void Whole(Texture2D texture, SKBitmap into)
    {
        var px = into.GetPixelSpan();
        px.Clear();
        var held = texture.Held;
        var stride = held.Width * 4;
        for (var y = 0; y < held.Height; y++)
            texture.Pixels.AsSpan(y * stride, stride).CopyTo(px[((held.Y + y) * into.RowBytes + held.X * 4)..]);
    }

    /// <summary>PNG bytes of a texture; empty, with a log line, when it cannot be encoded.</summary>
    public static byte[] EncodePng(Texture2D texture)
    {
        if (texture is null) { Log.Warning("No texture was given to encode as PNG."); return []; }
        try
        {
            var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            if (texture.IsTrimmed) Whole(texture, bmp);
            else Marshal.Copy(texture.Pixels, 0, bmp.GetPixels(), texture.Pixels.Length);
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
