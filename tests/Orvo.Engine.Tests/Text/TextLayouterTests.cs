/*
 * Checks how TextLayouter turns a string, a style and a line width into lines and positioned
 * glyphs. The helpers supply a 40-unit style, measure a string laid out without wrapping, and cut
 * the source text back into its lines. Expected widths are measured with the same font instead of
 * being written as numbers, so the tests hold for whichever default font is installed.
 * CjkFactAttribute skips the one test that needs a font with CJK characters.
 */
using Orvo.Engine.Text;

namespace Orvo.Engine.Tests.Text;

public class TextLayouterTests
{
    private static TextStyle Style => new(FontLibrary.Default, 40);

    private static float W(string s, TextStyle? style = null) => TextLayouter.Layout(s, style ?? Style, 0, false).Width;

    private static string[] LineTexts(TextLayoutResult r) => r.Lines.Select(l => r.Text.Substring(l.Start, l.Length)).ToArray();

    /// <summary>
    /// The second column sets the limit as a measured string. For "hello world" the limit is the
    /// width of "hello wor": "world" does not fit after "hello ", so it moves down whole instead of
    /// being cut after "wor".
    /// </summary>
    public static TheoryData<string, string, string[]> Wrapping => new()
    {
        // text, text whose width is the line width, expected lines
        { "hello world", "hello wor", ["hello ", "world"] },
        { "abcdefghij", "abcd", ["abcd", "efgh", "ij"] },                  // a word wider than the line
        { "go abcdefghij", "abcd", ["go ", "abcd", "efgh", "ij"] },
        { "one   two", "one  tw", ["one   ", "two"] },                     // spaces hang at the line end
        { "你好世界你好世界", "你好世", ["你好世", "界你好", "世界"] },
        { "你好世。界", "你好世", ["你好", "世。界"] },                         // no closing mark at a line start
        { "你好「世界」", "你好「", ["你好", "「世", "界」"] },                     // no opening mark at a line end
        { "ab\ncd", "abcdefgh", ["ab", "cd"] },
        { "ab\n\ncd\n", "abcdefgh", ["ab", "", "cd", ""] },
    };

    [Theory, MemberData(nameof(Wrapping))]
    public void Lines_break_where_the_rules_allow(string text, string fit, string[] expected)
    {
        // The half unit of slack keeps a line that is exactly as wide as the fit text from
        // breaking early through rounding.
        var max = W(fit) + 0.5f;
        var r = TextLayouter.Layout(text, Style, max, true);
        Assert.Equal(expected, LineTexts(r));
        Assert.All(r.Lines, l => Assert.True(l.Width <= max, $"line of width {l.Width} over {max}"));
        Assert.Equal(r.Lines.Count * r.Lines[0].Height, r.Height, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_widen_a_line_and_letter_spacing_sits_between_characters()
    {
        Assert.Equal(W("word"), W("word   "), 3);
        // The limit has room for "word he", so "here" wraps and the first line keeps its trailing
        // space, which must not count in its width.
        Assert.Equal(W("word"), TextLayouter.Layout("word here", Style, W("word he"), true).Lines[0].Width, 3);

        var spaced = Style with { LetterSpacing = 6 };
        // Three characters have two gaps, so spacing of 6 adds 12 and nothing after the last
        // character.
        Assert.Equal(W("abc") + 2 * 6, W("abc", spaced), 2);
    }

    [Fact]
    public void Empty_text_is_one_line_of_one_line_height()
    {
        var empty = TextLayouter.Layout("", Style, 100, true);
        var one = TextLayouter.Layout("A", Style, 100, true);
        Assert.Single(empty.Lines);
        Assert.Equal(0, empty.Width);
        Assert.Empty(empty.Glyphs);
        Assert.Equal(one.Height, empty.Height, 3);
        Assert.True(one.Height > 40);
    }

    [Fact]
    public void Glyphs_advance_along_the_baseline_and_lines_stack_downwards()
    {
        var r = TextLayouter.Layout("ab\ncd", Style, 0, false);
        Assert.Equal(4, r.Glyphs.Count);
        // The line break at index 2 makes no glyph but still takes up an index, so the second line
        // starts at 3.
        Assert.Equal([0, 1, 3, 4], r.Glyphs.Select(g => g.CharIndex));
        Assert.True(r.Glyphs[1].Position.X > r.Glyphs[0].Position.X);
        Assert.Equal(r.Lines[0].Baseline, r.Glyphs[0].Position.Y, 3);
        Assert.Equal(r.Lines[1].Baseline - r.Lines[0].Baseline, r.Lines[0].Height, 3);
        Assert.All(r.Glyphs, g => Assert.NotEqual(0, g.GlyphId));
    }

    [Fact]
    public void The_same_request_returns_the_same_result_and_bad_values_do_not_throw()
    {
        var a = TextLayouter.Layout("cached label", Style, 300, true);
        // Style builds a new value on each read and "with { }" copies it again, so the earlier
        // result has to be found by equal contents, not by the same style instance.
        Assert.Same(a, TextLayouter.Layout("cached label", Style with { }, 300, true));
        Assert.NotSame(a, TextLayouter.Layout("cached label", Style, 301, true));

        // Combines an unpaired surrogate, a NaN size, a negative line spacing and a NaN width; the
        // layout must still give one line.
        var odd = TextLayouter.Layout("x\ud800y", new TextStyle(FontLibrary.Default, float.NaN, LineSpacing: -1), float.NaN, true);
        Assert.Single(odd.Lines);
        Assert.Single(TextLayouter.Layout(null!, Style, 10, true).Lines);
    }

    [Fact]
    public void A_character_no_face_has_is_logged_once()
    {
        var lines = new List<string>();
        using var sub = Log.Subscribe(e => { if (e.Message.Contains("U+10FFFD")) lock (lines) lines.Add(e.Message); });
        TextLayouter.Layout("a\U0010FFFDb", Style, 0, false);
        // The second layout must stay silent about the same character, so what has been reported
        // is remembered beyond a single call.
        var r = TextLayouter.Layout("\U0010FFFD again", Style, 0, false);
        Assert.Single(lines);
        // The surrogate pair gives one glyph and " again" gives six, so a character without a face
        // still takes a place in the result.
        Assert.Equal(7, r.Glyphs.Count);
    }

    [Fact]
    public void Bold_default_text_uses_a_bold_face()
    {
        var r = TextLayouter.Layout("Name", Style with { Bold = true }, 0, false);
        var face = r.Glyphs[0].Face;
        Assert.True(face.IsBold || TextLayouter.NeedsSyntheticBold(face, r.Style));
        Assert.True(r.Width > W("Name"));
    }

    [CjkFact]
    public void Cjk_characters_take_the_cjk_face()
    {
        var r = TextLayouter.Layout("A你。", Style, 0, false);
        Assert.Same(Style.Font.Faces[0], r.Glyphs[0].Face);
        Assert.True(r.Glyphs[1].Face.HasCharacter('你'));
        Assert.Contains("CJK", r.Glyphs[1].Face.Family);
    }
}

/// <summary>A fact that is skipped where no installed font draws CJK characters.</summary>
public sealed class CjkFactAttribute : FactAttribute
{
    public CjkFactAttribute()
    {
        // xUnit skips a test whose Skip is set; when a face has the character, Skip stays null and
        // the test runs normally.
        if (!FontLibrary.Default.Faces.Any(f => f.HasCharacter('你')))
            Skip = "No CJK font is installed (fonts-noto-cjk).";
    }
}
