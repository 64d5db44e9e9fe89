using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Orvo.Engine.Graphics;

/// <summary>
/// Shrinks a picture of straight RGBA by less than half: each output pixel the mean of the input
/// area it covers (up to three pixels a side, by how much of each it covers), colours weighted by
/// alpha so a transparent pixel's colour never reaches an edge. Rows are filtered across once each
/// and kept three at a time; transparent stretches, most of a figure's part, cost almost nothing.
/// </summary>
internal static class PictureShrink
{
    private readonly record struct Taps(int[] First, int[] Second, int[] Third, float[] Weights);

    public static void Shrink(ReadOnlySpan<byte> src, int sw, int sh, int rowBytes, Span<byte> dst, int dw, int dh) =>
        Shrink(src, new PixelRect(0, 0, sw, sh), rowBytes, sw, sh, dst, dw, dh, new PixelRect(0, 0, dw, dh));

    /// <summary>
    /// Shrinks a <paramref name="sw"/> × <paramref name="sh"/> picture to <paramref name="dw"/> ×
    /// <paramref name="dh"/>, making only the rectangle <paramref name="window"/> of the output (into
    /// <paramref name="dst"/>, row by row); <paramref name="src"/> holds only the part
    /// <paramref name="held"/> of the input, which must take in what <see cref="Reads"/> names. Each
    /// output pixel is the one the whole picture's shrink gives there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shrink(ReadOnlySpan<byte> src, PixelRect held, int rowBytes, int sw, int sh, Span<byte> dst, int dw, int dh, PixelRect window)
    {
        if (dw > sw || dh > sh || dw <= 0 || dh <= 0) throw new ArgumentException("A picture is only shrunk.", nameof(dst));
        if (window.IsEmpty || window.X < 0 || window.Y < 0 || window.XMax > dw || window.YMax > dh)
            throw new ArgumentOutOfRangeException(nameof(window), "The part made must lie inside the output.");
        var reads = Reads(sw, sh, dw, dh, window);
        if (reads.X < held.X || reads.Y < held.Y || reads.XMax > held.XMax || reads.YMax > held.YMax)
            throw new ArgumentException("The input held does not take in every pixel the part reads.", nameof(held));
        var xt = TapsFor(sw, dw);
        var yt = TapsFor(sh, dh);
        var ww = window.Width;
        var rows = new float[3][];
        var rowOf = new[] { -1, -1, -1 };
        var clear = new bool[3];
        for (var i = 0; i < 3; i++) rows[i] = new float[ww * 4];
        for (var y = window.Y; y < window.YMax; y++)
        {
            var first = yt.First[y];
            var allClear = true;
            for (var k = 0; k < 3; k++)
            {
                var j = first + k;
                if (j >= sh || yt.Weights[y * 3 + k] == 0f) continue;
                var slot = j % 3;
                if (rowOf[slot] != j)
                {
                    clear[slot] = FilterRow(src.Slice((j - held.Y) * rowBytes, held.Width * 4), held.X, xt, rows[slot], window.X, ww);
                    rowOf[slot] = j;
                }
                allClear &= clear[slot];
            }
            var o = dst.Slice((y - window.Y) * ww * 4, ww * 4);
            if (allClear) { o.Clear(); continue; }
            float w0 = yt.Weights[y * 3], w1 = yt.Weights[y * 3 + 1], w2 = yt.Weights[y * 3 + 2];
            var r0 = rows[first % 3];
            var r1 = w1 == 0f ? r0 : rows[(first + 1) % 3];
            var r2 = w2 == 0f ? r0 : rows[(first + 2) % 3];
            ref var out0 = ref MemoryMarshal.GetReference(o);
            for (var x = 0; x < ww; x++)
            {
                var i = (nuint)(x * 4);
                var v = Vector128.LoadUnsafe(ref r0[0], i) * w0 + Vector128.LoadUnsafe(ref r1[0], i) * w1 + Vector128.LoadUnsafe(ref r2[0], i) * w2;
                var a = v.GetElement(3);
                if (a < 0.5f) { Unsafe.WriteUnaligned(ref Unsafe.Add(ref out0, x * 4), 0u); continue; }
                var inv = 1f / a;
                var c = Vector128.ConvertToInt32(v * Vector128.Create(inv, inv, inv, 1f) + Vector128.Create(0.5f));
                c = Vector128.Clamp(c, Vector128<int>.Zero, Vector128.Create(255));
                var bytes = Vector128.Narrow(Vector128.Narrow(c, c), Vector128<short>.Zero).AsByte();
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref out0, x * 4), bytes.AsUInt32().ToScalar());
            }
        }
    }

    /// <summary>The input pixels that making <paramref name="window"/> of the output reads (taps without weight included).</summary>
    public static PixelRect Reads(int sw, int sh, int dw, int dh, PixelRect window)
    {
        var (x0, x1) = ReadSpan(sw, dw, window.X, window.XMax);
        var (y0, y1) = ReadSpan(sh, dh, window.Y, window.YMax);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    // The first tap of output pixel i is floor(i·s), its last at most two further, never past the input.
    private static (int Lo, int Hi) ReadSpan(int from, int to, int start, int end)
    {
        var s = (double)from / to;
        return ((int)Math.Floor(start * s), Math.Min(from, (int)Math.Floor((end - 1) * s) + 3));
    }

    // One input row filtered across, colours multiplied by alpha; true when it is wholly transparent.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // The row holds the input from pixel rowX on; the output from pixel x0, count of them.
    private static bool FilterRow(ReadOnlySpan<byte> row, int rowX, Taps xt, float[] into, int x0, int count)
    {
        if (!row.ContainsAnyExcept((byte)0)) { Array.Clear(into); return true; }
        ref var start = ref MemoryMarshal.GetReference(row);
        for (var i = 0; i < count; i++)
        {
            // Taps past the row's end have no weight and read its last pixel.
            var x = x0 + i;
            var p0 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, (xt.First[x] - rowX) * 4));
            var p1 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, (xt.Second[x] - rowX) * 4));
            var p2 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, (xt.Third[x] - rowX) * 4));
            if (((p0 | p1 | p2) >> 24) == 0)
            {
                Vector128<float>.Zero.StoreUnsafe(ref into[0], (nuint)(i * 4));
                continue;
            }
            var acc = Tap(p0, xt.Weights[x * 3]) + Tap(p1, xt.Weights[x * 3 + 1]) + Tap(p2, xt.Weights[x * 3 + 2]);
            acc.StoreUnsafe(ref into[0], (nuint)(i * 4));
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Tap(uint px, float w)
    {
        var wa = w * (px >> 24);
        var f = Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.WidenLower(Vector128.CreateScalarUnsafe(px).AsByte())).AsInt32());
        return f * Vector128.Create(wa, wa, wa, w);
    }

    // Output pixel i covers input [i·s, (i+1)·s) with s = from / to, below 2: at most three inputs,
    // each weighted by the share of it covered, the weights summing to one.
    private static Taps TapsFor(int from, int to)
    {
        var first = new int[to];
        var second = new int[to];
        var third = new int[to];
        var weights = new float[to * 3];
        var s = (double)from / to;
        for (var i = 0; i < to; i++)
        {
            double lo = i * s, hi = Math.Min(from, (i + 1) * s);
            var f = (int)Math.Floor(lo);
            first[i] = f;
            second[i] = Math.Min(from - 1, f + 1);
            third[i] = Math.Min(from - 1, f + 2);
            for (var k = 0; k < 3; k++)
            {
                double a = Math.Max(lo, f + k), b = Math.Min(hi, f + k + 1);
                weights[i * 3 + k] = b > a ? (float)((b - a) / s) : 0f;
            }
        }
        return new Taps(first, second, third, weights);
    }
}
