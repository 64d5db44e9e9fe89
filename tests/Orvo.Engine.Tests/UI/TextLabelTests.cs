/*
 * Checks how a TextLabel measures, wraps, aligns and shortens its text. Label builds one with a
 * known box and font size, and most tests then read Measure, the preferred sizes or DisplayLayout
 * directly, without running a frame. The tests that look at drawing call Step first and search the
 * draw list for text commands. Expected sizes are taken from the label's own measurements or
 * compared with each other, so no font metrics are written into the tests.
 */
using System.Numerics;
using Orvo.Engine.Rendering;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class TextLabelTests
{
    /// <summary>
    /// The box sits at the canvas's bottom-left corner, and its width is the one PreferredHeight
    /// wraps to, while Measure and GetPreferredHeight take a width of their own.
    /// </summary>
    private static TextLabel Label(UIScene s, string text, float width, float height = 400)
    {
        var label = s.Box("label", 0, 0, width, height).AddComponent<TextLabel>();
        label.FontSize = 40;
        label.Text = text;
        return label;
    }

    public static TheoryData<string, float> WrapCases => new()
    {
        { "Pneumonoultramicroscopicsilicovolcanoconiosis", 240f },  // one word longer than the box
        { "我们今天下午一起去公园散步然后回家吃晚饭", 300f },          // CJK without spaces
        { "the quick brown fox jumps over the lazy dog", 260f },
        { "short words then a veryveryveryverylongword here", 200f },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapped_lines_fit_the_width_and_keep_every_character(string text, float width)
    {
        var s = new UIScene();
        var label = Label(s, text, width);
        var layout = label.Measure(width);

        Assert.True(layout.Lines.Count > 1, $"expected several lines, got {layout.Lines.Count}");
        // Half a unit is allowed for rounding in the summed advances.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.5f, $"line of {l.Width} in {width}"));
        // Lines follow each other with nothing lost but the spaces they broke at.
        var joined = string.Concat(layout.Lines.Select(l => text.Substring(l.Start, l.Length)));
        // Spaces are removed on both sides because a break may swallow the one it falls on. Any
        // other character lost, doubled or out of order makes the strings differ.
        Assert.Equal(text.Replace(" ", ""), joined.Replace(" ", ""));

        Assert.Equal(layout.Height, label.PreferredHeight, 2);
        Assert.True(label.PreferredWidth > width, "the unwrapped text is wider than the box");
        Assert.True(label.GetPreferredHeight(width * 3) < label.GetPreferredHeight(width));
    }

    [Fact]
    public void Empty_text_asks_for_no_space_and_draws_nothing()
    {
        var s = new UIScene();
        var label = Label(s, "", 300);
        Assert.Equal(0, label.PreferredWidth);
        Assert.Equal(0, label.PreferredHeight);
        s.Host.Step();
        Assert.DoesNotContain(s.Draw.Commands, c => c.Kind == DrawKind.Text);
    }

    [Fact]
    public void Trailing_spaces_neither_wrap_nor_add_height()
    {
        var s = new UIScene();
        var plain = Label(s, "Hello world", 1000);
        // Two units beyond the bare text leave room for the words but not for the five spaces, so
        // the spaces hang over the edge and must not start a second line.
        var width = plain.PreferredWidth + 2;
        var spaced = Label(s, "Hello world     ", width);
        Assert.Single(spaced.Measure(width).Lines);
        Assert.Equal(plain.GetPreferredHeight(width), spaced.PreferredHeight, 2);
    }

    [Fact]
    public void Measurements_follow_changes_of_text_size_and_width()
    {
        var s = new UIScene();
        // A box of 10000 keeps the text on one line, which gives the height the later checks are
        // measured against.
        var label = Label(s, "one two three four five six seven", 10000);
        var oneLine = label.PreferredHeight;
        var wide = label.PreferredWidth;

        label.Text = "one two three four five six seven eight nine ten";
        Assert.True(label.PreferredWidth > wide);

        label.Transform.SizeDelta = new Vector2(200, 400);
        Assert.True(label.PreferredHeight > oneLine * 2, "a narrower box wraps into more lines");

        label.FontSize = 80;
        // The box is only 200 wide by now, so the wide measure is passed in to get one line again.
        // Doubling the font size should roughly double its height, and doubling the spacing as
        // well should bring it to about four times; the limits 1.5 and 3 leave slack.
        Assert.True(label.GetPreferredHeight(10000) > oneLine * 1.5f);
        label.LineSpacing = 2;
        Assert.True(label.GetPreferredHeight(10000) > oneLine * 3f);
    }

    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // column and row fraction of the free space before the text
        { TextAnchor.UpperLeft, 0f, 0f }, { TextAnchor.UpperCenter, 0.5f, 0f }, { TextAnchor.UpperRight, 1f, 0f },
        { TextAnchor.MiddleLeft, 0f, 0.5f }, { TextAnchor.MiddleCenter, 0.5f, 0.5f }, { TextAnchor.MiddleRight, 1f, 0.5f },
        { TextAnchor.LowerLeft, 0f, 1f }, { TextAnchor.LowerCenter, 0.5f, 1f }, { TextAnchor.LowerRight, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Alignment_places_the_drawn_line_in_the_box(TextAnchor anchor, float column, float row)
    {
        var s = new UIScene();
        var label = Label(s, "Hi there", 600, 300);
        // The box now covers x 100 to 700 and y 200 to 500, the numbers used in the checks below.
        label.Transform.AnchoredPosition = new Vector2(100, 200);
        label.Alignment = anchor;
        s.Host.Step();

        var cmd = Assert.Single(s.Draw.Commands, c => c.Kind == DrawKind.Text);
        var layout = cmd.Layout!;
        var first = layout.Glyphs[0];
        var last = layout.Glyphs[^1];
        // Glyph positions are in the layout's own space, so the command's transform is needed to
        // compare them with the box. The line's right end is the last glyph's start plus its
        // advance.
        var left = Vector2.Transform(new Vector2(first.Position.X, 0), cmd.Transform);
        var right = Vector2.Transform(new Vector2(last.Position.X + last.Advance, 0), cmd.Transform);
        var lineWidth = layout.Lines[0].Width;
        var lineHeight = layout.Lines[0].Height;

        // For LowerRight this gives left = 700 - lineWidth and top = 200 + lineHeight.
        Assert.Equal(100 + (600 - lineWidth) * column, left.X, 1);
        Assert.True(right.X <= 700.5f);
        // Layout y runs down: its top (y = 0) lands at the box's top minus the free space above the text.
        Assert.Equal(500 - (300 - lineHeight) * row, left.Y, 1);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, 0, false)] // 0: every line
    [InlineData(TextOverflow.Truncate, 1, false)]
    [InlineData(TextOverflow.Ellipsis, 1, true)]
    public void Overflow_modes_treat_lines_beyond_the_box(TextOverflow mode, int lines, bool ellipsis)
    {
        var s = new UIScene();
        var probe = Label(s, "alpha beta gamma delta epsilon zeta eta theta", 10000);
        var lineHeight = probe.Measure(10000).Lines[0].Height;
        // Text 2.6 times as wide as the box needs at least three lines, and a height of 1.5 lines
        // holds one whole line but not two.
        var width = probe.PreferredWidth / 2.6f;
        var label = Label(s, probe.Text, width, lineHeight * 1.5f);
        label.Overflow = mode;

        var shown = label.DisplayLayout;
        var all = label.Measure(width).Lines.Count;
        Assert.True(all >= 3);
        Assert.Equal(lines == 0 ? all : lines, shown.Lines.Count);
        Assert.Equal(ellipsis, shown.Text.EndsWith('…'));
        Assert.All(shown.Lines, l => Assert.True(l.Width <= width + 0.5f));
    }

    [Fact]
    public void A_one_line_label_too_wide_for_its_box_ends_in_an_ellipsis()
    {
        var s = new UIScene();
        var label = Label(s, "Alexandrina Victoria", 10000, 100);
        label.Wrap = false;
        // The width is read while the box is still wide, then 60% of it is used, so the name
        // cannot fit whatever the font.
        var width = label.PreferredWidth * 0.6f;
        label.Transform.SizeDelta = new Vector2(width, 100);
        label.Overflow = TextOverflow.Ellipsis;

        var shown = label.DisplayLayout;
        Assert.StartsWith("Alex", shown.Text);
        Assert.EndsWith("…", shown.Text);
        Assert.True(shown.Width <= width + 0.5f);
        // Shortening affects only the layout that is shown; the text that was set stays whole.
        Assert.Equal("Alexandrina Victoria", label.Text);
    }
}
