using System.Runtime.InteropServices;
using Orvo.Engine.Graphics;
using SkiaSharp;

namespace Orvo.Engine.Text;

/// <summary>Where a rasterised glyph sits in an atlas, in page pixels, and where its bitmap lies relative to the pen (y down).</summary>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, int PixelSize)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// Glyph bitmaps rasterised with SkiaSharp into texture pages (white, coverage in alpha), keyed by
/// face, pixel size and glyph. Pages are packed in shelves; a full page grows taller, and when it is
/// as tall as it may get a new page starts. The rows written since the last upload are tracked so the
/// window backend can send only those. Headless, it is the same: only the upload is missing.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Gap = 1;
    private readonly Dictionary<(FontFace Face, ushort Glyph, int Size, bool Bold), AtlasGlyph> glyphs = new();
    private readonly List<GlyphAtlasPage> pages = new();
    private readonly Dictionary<(FontFace Face, int Size, bool Bold), SKFont> fonts = new();

    public GlyphAtlas(int pageWidth = 1024, int initialPageHeight = 256, int maxPageHeight = 1024)
    {
        PageWidth = pageWidth;
        InitialPageHeight = Math.Min(initialPageHeight, maxPageHeight);
        MaxPageHeight = maxPageHeight;
    }

    public int PageWidth { get; }
    public int InitialPageHeight { get; }
    public int MaxPageHeight { get; }
    public IReadOnlyList<GlyphAtlasPage> Pages => pages;
    public int GlyphCount => glyphs.Count;

    /// <summary>Sizes are rasterised in whole pixels between these bounds; the renderer scales the rest.</summary>
    public const int MinPixelSize = 4, MaxPixelSize = 256;

    public static int PixelSizeFor(float pixels) => Math.Clamp((int)MathF.Round(pixels), MinPixelSize, MaxPixelSize);

    /// <summary>The glyph at a pixel size, rasterised on first use.</summary>
    public AtlasGlyph Get(FontFace face, ushort glyph, int pixelSize, bool embolden)
    {
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        var key = (face, glyph, pixelSize, embolden);
        if (glyphs.TryGetValue(key, out var known)) return known;
        var placed = Rasterise(face, glyph, pixelSize, embolden);
        glyphs[key] = placed;
        return placed;
    }

    private AtlasGlyph Rasterise(FontFace face, ushort glyph, int size, bool embolden)
    {
        if (!fonts.TryGetValue((face, size, embolden), out var font))
            fonts[(face, size, embolden)] = font = TextLayouter.CreateFont(face, size, embolden);
        Span<ushort> ids = [glyph];
        Span<float> advance = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, advance, bounds, null);
        var b = bounds[0];
        if (b.IsEmpty) return new AtlasGlyph(0, 0, 0, 0, 0, 0, 0, size);
        // Emboldening grows the outline a little beyond the measured bounds.
        var extra = embolden ? MathF.Ceiling(size / 24f) : 0f;
        var left = (int)MathF.Floor(b.Left - extra) - 1;
        var top = (int)MathF.Floor(b.Top - extra) - 1;
        var w = Math.Min((int)MathF.Ceiling(b.Right + extra) + 1 - left, PageWidth - 2 * Gap);
        var h = Math.Min((int)MathF.Ceiling(b.Bottom + extra) + 1 - top, MaxPageHeight - 2 * Gap);
        if (w <= 0 || h <= 0) return new AtlasGlyph(0, 0, 0, 0, 0, 0, 0, size);

        var coverage = new byte[w * h];
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        var handle = GCHandle.Alloc(coverage, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), w);
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var blob = SKTextBlob.Create(System.Runtime.InteropServices.MemoryMarshal.AsBytes(ids), SKTextEncoding.GlyphId, font, SKPoint.Empty);
            if (blob is not null) canvas.DrawText(blob, -left, -top, paint);
            canvas.Flush();
        }
        finally { handle.Free(); }

        var (pageIndex, x, y) = Allocate(w, h);
        pages[pageIndex].Write(x, y, w, h, coverage);
        return new AtlasGlyph(pageIndex, x, y, w, h, left, top, size);
    }

    private (int Page, int X, int Y) Allocate(int w, int h)
    {
        for (var i = Math.Max(0, pages.Count - 1); i < pages.Count; i++)
            if (pages[i].TryAllocate(w + Gap, h + Gap, MaxPageHeight, out var x, out var y)) return (i, x, y);
        var page = new GlyphAtlasPage(pages.Count, PageWidth, InitialPageHeight);
        pages.Add(page);
        if (!page.TryAllocate(w + Gap, h + Gap, MaxPageHeight, out var px, out var py))
            throw new InvalidOperationException($"A {w}x{h} glyph does not fit an empty atlas page.");
        return (pages.Count - 1, px, py);
    }

    /// <summary>Frees the pages' textures and forgets every glyph.</summary>
    public void Clear()
    {
        foreach (var p in pages) p.Texture.Release();
        pages.Clear();
        foreach (var f in fonts.Values) f.Dispose();
        fonts.Clear();
        glyphs.Clear();
    }
}

/// <summary>One atlas texture and the rows changed since the backend last uploaded it.</summary>
public sealed class GlyphAtlasPage
{
    private readonly List<(int Y, int Height, int X)> shelves = new();
    private int usedHeight;

    internal GlyphAtlasPage(int index, int width, int height)
    {
        Index = index;
        Texture = NewTexture(width, height, index);
    }

    public int Index { get; }

    /// <summary>The page's texture; replaced by a taller one when the page grows (the old one is released).</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>Rows [DirtyTop, DirtyBottom) changed since <see cref="MarkUploaded"/>; empty when equal.</summary>
    public int DirtyTop { get; private set; }
    public int DirtyBottom { get; private set; }
    public bool IsDirty => DirtyBottom > DirtyTop;

    /// <summary>Bumped when the texture was replaced by a larger one.</summary>
    public int Generation { get; private set; }

    public void MarkUploaded() { DirtyTop = 0; DirtyBottom = 0; }

    internal bool TryAllocate(int w, int h, int maxHeight, out int x, out int y)
    {
        x = y = 0;
        if (w > Texture.Width) return false;
        // Best shelf: the lowest one tall enough without wasting much height.
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= h && s.Height <= h + h / 3 + 2 && Texture.Width - s.X >= w && (best < 0 || s.Height < shelves[best].Height)) best = i;
        }
        if (best >= 0)
        {
            var s = shelves[best];
            x = s.X; y = s.Y;
            shelves[best] = (s.Y, s.Height, s.X + w);
            return true;
        }
        while (usedHeight + h > Texture.Height)
        {
            if (Texture.Height >= maxHeight) return false;
            Grow(Math.Min(maxHeight, Texture.Height * 2));
        }
        y = usedHeight;
        shelves.Add((usedHeight, h, w));
        usedHeight += h;
        return true;
    }

    internal void Write(int x, int y, int w, int h, byte[] coverage)
    {
        var px = Texture.Pixels;
        var stride = Texture.Width * 4;
        for (var row = 0; row < h; row++)
        {
            var o = (y + row) * stride + x * 4;
            for (var col = 0; col < w; col++)
                px[o + col * 4 + 3] = coverage[row * w + col];
        }
        if (!IsDirty) { DirtyTop = y; DirtyBottom = y + h; }
        else { DirtyTop = Math.Min(DirtyTop, y); DirtyBottom = Math.Max(DirtyBottom, y + h); }
    }

    private void Grow(int height)
    {
        var old = Texture;
        var grown = NewTexture(old.Width, height, Index);
        Buffer.BlockCopy(old.Pixels, 0, grown.Pixels, 0, old.Pixels.Length);
        Texture = grown;
        old.Release();
        Generation++;
        DirtyTop = 0;
        DirtyBottom = height;
    }

    private static Texture2D NewTexture(int width, int height, int index)
    {
        // White everywhere, so filtering at glyph edges never pulls in a dark colour.
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        return new Texture2D(width, height, px, $"glyph atlas {index}");
    }
}
