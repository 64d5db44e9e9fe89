using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Orvo.Engine.Graphics;

/// <summary>
/// Halves a picture of straight RGBA: each pixel the mean of the four it replaces. In a block that
/// is partly transparent the colours are weighted by their alpha, so the colour of a pixel nobody
/// sees never bleeds into a figure's edge. Opaque blocks, four output pixels at a time, take the
/// vector path; the result is the same either way.
/// </summary>
internal static class PictureHalving
{
    /// <summary>Halves <paramref name="src"/> (<paramref name="rowBytes"/> a row) into <paramref name="dst"/> of (width / 2) × (height / 2) pixels; an odd last row or column is dropped.</summary>
    public static void Halve(ReadOnlySpan<byte> src, int width, int height, int rowBytes, Span<byte> dst)
    {
        int dw = width / 2, dh = height / 2;
        if (dst.Length < dw * dh * 4) throw new ArgumentException("The target is smaller than half the picture.", nameof(dst));
        for (var y = 0; y < dh; y++)
            HalveRow(src.Slice(2 * y * rowBytes, width * 4), src.Slice((2 * y + 1) * rowBytes, width * 4), dst.Slice(y * dw * 4, dw * 4), dw);
    }

    // Compiled optimized from the first call: the first picture of a start would otherwise be
    // halved by unoptimized code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HalveRow(ReadOnlySpan<byte> r0, ReadOnlySpan<byte> r1, Span<byte> d, int dw)
    {
        var x = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            ref var p0 = ref MemoryMarshal.GetReference(r0);
            ref var p1 = ref MemoryMarshal.GetReference(r1);
            ref var pd = ref MemoryMarshal.GetReference(d);
            var notAlpha = Vector128.Create(0x00FFFFFFu).AsByte();
            var two = Vector128.Create((ushort)2);
            var swap = Vector128.Create(1ul, 0ul);
            for (; x + 4 <= dw; x += 4)
            {
                var o = (nuint)(x * 8);
                var a0 = Vector128.LoadUnsafe(ref p0, o);
                var a1 = Vector128.LoadUnsafe(ref p0, o + 16);
                var b0 = Vector128.LoadUnsafe(ref p1, o);
                var b1 = Vector128.LoadUnsafe(ref p1, o + 16);
                if (!Vector128.EqualsAll((a0 & a1 & b0 & b1) | notAlpha, Vector128<byte>.AllBitsSet))
                {
                    for (var i = 0; i < 4; i++) Weighted(r0, r1, d, x + i);
                    continue;
                }
                // Each sum holds two pixels' columns, the two rows added; adding it to itself with
                // the pixels swapped leaves a block's sum in its low half.
                var (l0, h0) = Vector128.Widen(a0);
                var (l1, h1) = Vector128.Widen(a1);
                var (m0, n0) = Vector128.Widen(b0);
                var (m1, n1) = Vector128.Widen(b1);
                var s0 = l0 + m0; var s1 = h0 + n0; var s2 = l1 + m1; var s3 = h1 + n1;
                s0 += Vector128.Shuffle(s0.AsUInt64(), swap).AsUInt16();
                s1 += Vector128.Shuffle(s1.AsUInt64(), swap).AsUInt16();
                s2 += Vector128.Shuffle(s2.AsUInt64(), swap).AsUInt16();
                s3 += Vector128.Shuffle(s3.AsUInt64(), swap).AsUInt16();
                var lo = Vector128.Create(s0.AsUInt64().ToScalar(), s1.AsUInt64().ToScalar()).AsUInt16();
                var hi = Vector128.Create(s2.AsUInt64().ToScalar(), s3.AsUInt64().ToScalar()).AsUInt16();
                Vector128.Narrow((lo + two) >> 2, (hi + two) >> 2).StoreUnsafe(ref pd, (nuint)(x * 4));
            }
        }
        for (; x < dw; x++) Weighted(r0, r1, d, x);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Weighted(ReadOnlySpan<byte> r0, ReadOnlySpan<byte> r1, Span<byte> d, int x)
    {
        var s = x * 8;
        int a00 = r0[s + 3], a01 = r0[s + 7], a10 = r1[s + 3], a11 = r1[s + 7];
        var sum = a00 + a01 + a10 + a11;
        var o = d.Slice(x * 4, 4);
        if (sum == 0) { o.Clear(); return; }
        for (var c = 0; c < 3; c++)
            o[c] = (byte)((r0[s + c] * a00 + r0[s + 4 + c] * a01 + r1[s + c] * a10 + r1[s + 4 + c] * a11 + sum / 2) / sum);
        o[3] = (byte)((sum + 2) >> 2);
    }
}
