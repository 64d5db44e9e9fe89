using BenchmarkDotNet.Attributes;
using Orvo.Engine.Text;

namespace Orvo.Bench.Graphics;

/// <summary>
/// What 500 characters never drawn before cost the glyph atlas (a new chapter's text, a typed name):
/// rasterising and packing them, against only fetching their outlines (the baseline).
/// </summary>
[MemoryDiagnoser]
public class GlyphAtlasBench
{
    private const int Characters = 500, PixelSize = 44;
    private PlacedGlyph[] glyphs = [];
    private GlyphAtlas atlas = new();

    [GlobalSetup]
    public void Setup()
    {
        var faces = FontLibrary.Default.Faces;
        // CJK when a face has it (the realistic case: many distinct characters), else whatever the faces cover.
        var start = faces.Any(f => f.HasCharacter(0x4E00)) ? 0x4E00 : 0x21;
        var chars = new List<string>();
        for (var cp = start; chars.Count < Characters && cp < 0x10000; cp++)
            if (!char.IsSurrogate((char)cp) && !char.IsWhiteSpace((char)cp) && faces.Any(f => f.HasCharacter(cp)))
                chars.Add(char.ConvertFromUtf32(cp));
        glyphs = TextLayouter.Layout(string.Concat(chars), new TextStyle(FontLibrary.Default, 52), 0, false).Glyphs.ToArray();
    }

    [IterationSetup]
    public void FreshAtlas() => atlas = new GlyphAtlas();

    [Benchmark(Baseline = true)]
    public int Outlines()
    {
        var points = 0;
        foreach (var g in glyphs)
        {
            using var font = TextLayouter.CreateFont(g.Face, PixelSize, false);
            using var path = font.GetGlyphPath(g.GlyphId);
            points += path?.PointCount ?? 0;
        }
        return points;
    }

    [Benchmark]
    public int RasteriseIntoAtlas()
    {
        foreach (var g in glyphs) atlas.Get(g.Face, g.GlyphId, PixelSize, false);
        return atlas.GlyphCount;
    }
}
