using System.Numerics;
using SkiaSharp;

namespace Orvo.Engine.Text;

/// <summary>
/// Breaks text into lines and places glyphs, headless, with the same metrics the window draws with.
/// </summary>
public static class TextLayouter
{
    /// <summary>Lays out <paramref name="text"/>; with <paramref name="wrap"/> lines break to fit <paramref name="maxWidth"/>.</summary>
    public static TextLayoutResult Layout(string text, TextStyle style, float maxWidth, bool wrap)
    {
        text ??= "";
        var face = style.Font.Faces[0];
        using var font = new SKFont((SKTypeface)face.NativeTypeface, style.Size);
        var metrics = font.Metrics;
        var lineHeight = (metrics.Descent - metrics.Ascent + metrics.Leading) * style.LineSpacing;
        var ascent = -metrics.Ascent;

        var lines = new List<TextLine>();
        var glyphs = new List<PlacedGlyph>();
        var widths = new float[text.Length];
        for (var i = 0; i < text.Length; i++)
            widths[i] = font.MeasureText(text.AsSpan(i, 1)) + style.LetterSpacing;

        var lineStart = 0;
        var top = 0f;
        var maxLineWidth = 0f;
        while (lineStart <= text.Length)
        {
            var end = lineStart;
            var width = 0f;
            var lastBreak = -1;
            while (end < text.Length && text[end] != '\n')
            {
                if (wrap && maxWidth > 0 && width + widths[end] > maxWidth && end > lineStart && text[end] != ' ')
                {
                    if (lastBreak > lineStart) end = lastBreak;
                    break;
                }
                width += widths[end];
                if (text[end] == ' ') lastBreak = end + 1;
                end++;
            }
            var len = end - lineStart;
            var visible = 0f;
            for (var i = lineStart; i < end; i++) if (text[i] != ' ' || i < end - 1) visible += widths[i];
            var x = 0f;
            for (var i = lineStart; i < end; i++)
            {
                glyphs.Add(new PlacedGlyph(face, font.GetGlyph(text[i]), i, new Vector2(x, top + ascent), widths[i]));
                x += widths[i];
            }
            lines.Add(new TextLine(lineStart, len, visible, top, top + ascent, lineHeight));
            maxLineWidth = MathF.Max(maxLineWidth, visible);
            top += lineHeight;
            if (end >= text.Length) break;
            lineStart = text[end] == '\n' ? end + 1 : end;
            if (text[end] == '\n' && lineStart == text.Length) { lines.Add(new TextLine(lineStart, 0, 0, top, top + ascent, lineHeight)); top += lineHeight; break; }
        }
        return new TextLayoutResult { Text = text, Style = style, Lines = lines, Glyphs = glyphs, Width = maxLineWidth, Height = top };
    }
}
