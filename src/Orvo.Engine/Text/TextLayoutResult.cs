using System.Numerics;

namespace Orvo.Engine.Text;

/// <summary>
/// Text broken into lines and glyphs, in layout units. Origin at the top-left of the text box,
/// x right, y DOWN within the layout (baselines are positive distances from the top); the
/// drawing transform flips it into the canvas's y-up space.
/// </summary>
public sealed class TextLayoutResult
{
    public required string Text { get; init; }
    public required TextStyle Style { get; init; }
    public required IReadOnlyList<TextLine> Lines { get; init; }
    public required IReadOnlyList<PlacedGlyph> Glyphs { get; init; }

    /// <summary>The widest line, and the height of all lines (line height × count).</summary>
    public float Width { get; init; }
    public float Height { get; init; }
}

/// <summary>One line: the characters it holds (start and length in the text) and its size.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, float Top, float Baseline, float Height);

/// <summary>A glyph of a font face at a position (the pen position on the baseline, y down).</summary>
public readonly record struct PlacedGlyph(FontFace Face, ushort GlyphId, int CharIndex, Vector2 Position, float Advance);
