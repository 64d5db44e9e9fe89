/*
 * Checks how GlyphAtlas rasterises glyphs, hands back their rectangles and spreads them over
 * texture pages. Text is laid out with TextLayouter only to obtain a face and a glyph id, which
 * are then passed to Get on an atlas made inside the test. The returned rectangle leads to a page,
 * whose pixels, dirty rows and size are inspected. Because no atlas is shared, glyph counts and
 * page numbers start from nothing.
 */
using Orvo.Engine.Text;

namespace Orvo.Engine.Tests.Text;

public class GlyphAtlasTests
{
    private static IEnumerable<PlacedGlyph> Glyphs(string text) =>
        TextLayouter.Layout(text, new TextStyle(FontLibrary.Default, 40), 0, false).Glyphs;

    [Fact]
    public void A_glyph_is_rasterised_once_into_its_page_with_coverage_in_alpha()
    {
        var atlas = new GlyphAtlas();
        var g = Glyphs("A").Single();
        var a = atlas.Get(g.Face, g.GlyphId, 40, false);
        Assert.Equal(a, atlas.Get(g.Face, g.GlyphId, 40, false));
        Assert.Equal(1, atlas.GlyphCount);
        Assert.InRange(a.Height, 25, 45);
        Assert.True(a.OffsetY < 0, "an upper-case letter rises above the baseline");

        var page = atlas.Pages[a.Page];
        Assert.True(page.IsDirty && page.DirtyTop <= a.Y && page.DirtyBottom >= a.Y + a.Height);
        var px = page.Texture.Pixels;
        var covered = 0;
        // Pixels are rows of four bytes, so byte 3 of a texel is its alpha, where coverage is
        // stored.
        for (var y = a.Y; y < a.Y + a.Height; y++)
            for (var x = a.X; x < a.X + a.Width; x++)
                if (px[(y * page.Texture.Width + x) * 4 + 3] > 128) covered++;
        Assert.True(covered > 50);
        Assert.Equal(255, px[0]);

        var bold = atlas.Get(g.Face, g.GlyphId, 40, true);
        Assert.True(bold.Width > a.Width);
        Assert.True(atlas.Get(Glyphs(" ").Single().Face, Glyphs(" ").Single().GlyphId, 40, false).IsEmpty);
    }

    [Fact]
    public void New_characters_grow_the_page_then_add_pages_without_overlapping()
    {
        var atlas = new GlyphAtlas(pageWidth: 256, initialPageHeight: 64, maxPageHeight: 256);
        var seen = new List<AtlasGlyph>();
        var text = new string(Enumerable.Range(0x21, 94).Select(c => (char)c).ToArray()) + "àéîõüçñßøåæœ";
        foreach (var g in Glyphs(text))
        {
            seen.Add(atlas.Get(g.Face, g.GlyphId, 48, false));
            // Uploading after each glyph makes the atlas grow and add pages while earlier contents
            // are already marked as uploaded.
            atlas.Pages[^1].MarkUploaded();
        }
        Assert.True(atlas.Pages.Count > 1, "a full page starts another");
        Assert.Equal(256, atlas.Pages[0].Texture.Height);
        Assert.True(atlas.Pages[0].Generation > 0);
        // Compares each pair once. The strict comparisons let rectangles share an edge, and empty
        // glyphs take no space.
        foreach (var (a, i) in seen.Select((a, i) => (a, i)))
            foreach (var b in seen.Skip(i + 1))
                Assert.False(a.Page == b.Page && !a.IsEmpty && !b.IsEmpty && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height,
                    $"{a} overlaps {b}");
    }
}
