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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shrink(ReadOnlySpan<byte> src, int sw, int sh, int rowBytes, Span<byte> dst, int dw, int dh)
    {
        if (dw > sw || dh > sh || dw <= 0 || dh <= 0) throw new ArgumentException("A picture is only shrunk.", nameof(dst));
        var xt = TapsFor(sw, dw);
        var yt = TapsFor(sh, dh);
        var rows = new float[3][];
        var rowOf = new[] { -1, -1, -1 };
        var clear = new bool[3];
        for (var i = 0; i < 3; i++) rows[i] = new float[dw * 4];
        for (var y = 0; y < dh; y++)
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
                    clear[slot] = FilterRow(src.Slice(j * rowBytes, sw * 4), xt, rows[slot], dw);
                    rowOf[slot] = j;
                }
                allClear &= clear[slot];
            }
            var o = dst.Slice(y * dw * 4, dw * 4);
            if (allClear) { o.Clear(); continue; }
            float w0 = yt.Weights[y * 3], w1 = yt.Weights[y * 3 + 1], w2 = yt.Weights[y * 3 + 2];
            var r0 = rows[first % 3];
            var r1 = w1 == 0f ? r0 : rows[(first + 1) % 3];
            var r2 = w2 == 0f ? r0 : rows[(first + 2) % 3];
            ref var out0 = ref MemoryMarshal.GetReference(o);
            for (var x = 0; x < dw; x++)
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

    // One input row filtered across, colours multiplied by alpha; true when it is wholly transparent.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool FilterRow(ReadOnlySpan<byte> row, Taps xt, float[] into, int dw)
    {
        if (!row.ContainsAnyExcept((byte)0)) { Array.Clear(into); return true; }
        ref var start = ref MemoryMarshal.GetReference(row);
        for (var x = 0; x < dw; x++)
        {
            // Taps past the row's end have no weight and read its last pixel.
            var j = xt.First[x];
            var p0 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, j * 4));
            var p1 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, xt.Second[x] * 4));
            var p2 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, xt.Third[x] * 4));
            if (((p0 | p1 | p2) >> 24) == 0)
            {
                Vector128<float>.Zero.StoreUnsafe(ref into[0], (nuint)(x * 4));
                continue;
            }
            var acc = Tap(p0, xt.Weights[x * 3]) + Tap(p1, xt.Weights[x * 3 + 1]) + Tap(p2, xt.Weights[x * 3 + 2]);
            acc.StoreUnsafe(ref into[0], (nuint)(x * 4));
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
