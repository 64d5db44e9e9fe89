using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Orvo.Engine.Graphics;

/// <summary>
/// What of a picture is drawn, and the rectangle kept of it when its transparent margins go. The
/// rectangle is padded and aligned by <see cref="Block"/> pixels: the window backend's mipmaps
/// halve a picture, and each of the first four halvings of the kept rectangle then holds the same
/// pixels as the whole picture's there (wherever the whole one halves evenly), with a wholly
/// transparent pixel at every trimmed edge, so a sample that falls outside it (clamped to that edge)
/// is as transparent as it was.
/// </summary>
internal static class PictureMargins
{
    public const int Block = 16;

    private static readonly uint AlphaMask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    /// <summary>The smallest rectangle holding every pixel whose alpha is above 0; empty when none is.</summary>
    public static PixelRect DrawnBounds(ReadOnlySpan<byte> rgba, int width, int height, int rowBytes)
    {
        int top = 0, bottom = height - 1;
        while (top < height && FirstDrawn(Row(rgba, top, width, rowBytes)) < 0) top++;
        if (top == height) return default;
        while (bottom > top && FirstDrawn(Row(rgba, bottom, width, rowBytes)) < 0) bottom--;
        // Each further row is searched only beyond the columns already found drawn.
        var row = Row(rgba, top, width, rowBytes);
        int left = FirstDrawn(row), right = LastDrawn(row);
        for (var y = top + 1; y <= bottom && (left > 0 || right < width - 1); y++)
        {
            row = Row(rgba, y, width, rowBytes);
            if (left > 0 && FirstDrawn(row[..left]) is var l and >= 0) left = l;
            if (right < width - 1 && LastDrawn(row[(right + 1)..]) is var r and >= 0) right += 1 + r;
        }
        return new PixelRect(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>
    /// The rectangle kept of a <paramref name="width"/> × <paramref name="height"/> picture whose
    /// drawn pixels lie in <paramref name="drawn"/>: a block more on each side, its corners on the
    /// blocks' grid or the picture's edges. A picture with nothing drawn keeps one block.
    /// </summary>
    public static PixelRect Kept(PixelRect drawn, int width, int height)
    {
        if (drawn.IsEmpty) return new PixelRect(0, 0, Math.Min(Block, width), Math.Min(Block, height));
        int x0 = Down(drawn.X - Block), y0 = Down(drawn.Y - Block);
        int x1 = Math.Min(width, Up(drawn.XMax + Block)), y1 = Math.Min(height, Up(drawn.YMax + Block));
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static int Down(int v) => Math.Max(0, v / Block * Block);
    private static int Up(int v) => (v + Block - 1) / Block * Block;

    /// <summary>Whether holding <paramref name="kept"/> instead of the whole picture saves enough to be worth the copy.</summary>
    public static bool Worth(PixelRect kept, int width, int height) => (long)kept.Width * kept.Height * 8 <= (long)width * height * 7;

    /// <summary>Copies the rectangle <paramref name="kept"/> of a picture into an array of its own.</summary>
    public static byte[] Copy(ReadOnlySpan<byte> rgba, int rowBytes, PixelRect kept)
    {
        var pixels = GC.AllocateUninitializedArray<byte>(kept.Width * kept.Height * 4);
        var stride = kept.Width * 4;
        for (var y = 0; y < kept.Height; y++)
            rgba.Slice((kept.Y + y) * rowBytes + kept.X * 4, stride).CopyTo(pixels.AsSpan(y * stride, stride));
        return pixels;
    }

    private static ReadOnlySpan<uint> Row(ReadOnlySpan<byte> rgba, int y, int width, int rowBytes) =>
        MemoryMarshal.Cast<byte, uint>(rgba.Slice(y * rowBytes, width * 4));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int FirstDrawn(ReadOnlySpan<uint> px)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var p = ref MemoryMarshal.GetReference(px);
            var mask = Vector256.Create(AlphaMask);
            for (; i + 8 <= px.Length; i += 8)
                if ((Vector256.LoadUnsafe(ref p, (nuint)i) & mask) != Vector256<uint>.Zero) break;
        }
        for (; i < px.Length; i++)
            if ((px[i] & AlphaMask) != 0) return i;
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int LastDrawn(ReadOnlySpan<uint> px)
    {
        var i = px.Length;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var p = ref MemoryMarshal.GetReference(px);
            var mask = Vector256.Create(AlphaMask);
            for (; i - 8 >= 0; i -= 8)
                if ((Vector256.LoadUnsafe(ref p, (nuint)(i - 8)) & mask) != Vector256<uint>.Zero) break;
        }
        for (i--; i >= 0; i--)
            if ((px[i] & AlphaMask) != 0) return i;
        return -1;
    }
}
