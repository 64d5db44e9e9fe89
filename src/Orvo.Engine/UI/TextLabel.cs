using System.Numerics;
using Orvo.Engine.Rendering;
using Orvo.Engine.Text;

namespace Orvo.Engine.UI;

/// <summary>
/// Text in the element's rectangle. Layouts are cached: the one drawn until the text, style or box
/// changes, and the ones measured for preferred sizes until the text, style or width changes —
/// labels are measured far more often than they change.
/// </summary>
public sealed class TextLabel : Graphic, ILayoutElement
{
    private const string EllipsisMark = "…";

    private string text = "";
    private Font? font;
    private bool bold;
    private float fontSize = 40f;
    private float lineSpacing = 1f;
    private float letterSpacing;
    private bool wrap = true;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private TextOverflow overflow = TextOverflow.Overflow;

    private TextStyle? style;
    private int version;
    // The size factor of the nearest TextLook above, found again when the tree changes.
    private TextLook? look;
    private int lookHierarchy = -1;
    private float lookScale = 1f;
    private bool layoutFailed;

    // Measured layouts: unwrapped (preferred width) and the two widths asked last.
    private TextLayoutResult? unwrapped;
    private int unwrappedVersion = -1;
    private MeasureSlot slotA, slotB;

    // What is drawn, and for which box.
    private TextLayoutResult? display;
    private int displayVersion = -1;
    private float displayWidth = float.NaN, displayHeight = float.NaN;
    private float displayOffsetY;
    private float scrollX;

    private struct MeasureSlot
    {
        public int Version;
        public float Width;
        public TextLayoutResult? Layout;
    }

    public TextLabel()
    {
        Color = new Color(0x26 / 255f, 0x26 / 255f, 0x2E / 255f);
        RaycastTarget = false;
        slotA.Version = slotB.Version = -1;
    }

    public string Text
    {
        get => text;
        set { value ??= ""; if (text != value) { text = value; Changed(); } }
    }

    /// <summary>The font; null uses the default (or bold) font of the system.</summary>
    public Font? Font
    {
        get => font;
        set { if (font != value) { font = value; Changed(); } }
    }

    public bool Bold
    {
        get => bold;
        set { if (bold != value) { bold = value; Changed(); } }
    }

    public float FontSize
    {
        get => fontSize;
        set { value = float.IsFinite(value) ? MathF.Max(1f, value) : 40f; if (fontSize != value) { fontSize = value; Changed(); } }
    }

    /// <summary>A factor of the font's own line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { value = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; if (lineSpacing != value) { lineSpacing = value; Changed(); } }
    }

    public float LetterSpacing
    {
        get => letterSpacing;
        set { value = float.IsFinite(value) ? value : 0f; if (letterSpacing != value) { letterSpacing = value; Changed(); } }
    }

    public bool Wrap
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; Changed(); } }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; displayVersion = -1; } }
    }

    public TextOverflow Overflow
    {
        get => overflow;
        set { if (overflow != value) { overflow = value; displayVersion = -1; } }
    }

    /// <summary>How far the text is moved left inside its box (a text field scrolls to keep its caret in view).</summary>
    public float HorizontalScroll
    {
        get => scrollX;
        set => scrollX = float.IsFinite(value) ? value : 0f;
    }

    public TextStyle Style
    {
        get
        {
            SyncLook();
            return style ??= new TextStyle(font ?? (bold ? FontLibrary.Bold : FontLibrary.Default), fontSize * lookScale, lineSpacing, bold, letterSpacing * lookScale);
        }
    }

    /// <summary>The size factor in force: 1 unless a <see cref="TextLook"/> above says otherwise.</summary>
    public float LookScale
    {
        get { SyncLook(); return lookScale; }
    }

    private void SyncLook()
    {
        if (Element is not { } e) return;
        var hierarchy = e.Loop.HierarchyVersion;
        if (hierarchy != lookHierarchy)
        {
            lookHierarchy = hierarchy;
            look = e.GetComponentInParent<TextLook>();
        }
        var s = look is { IsDestroyed: false, Enabled: true } ? look.Scale : 1f;
        if (s != lookScale)
        {
            lookScale = s;
            Changed();
        }
    }

    private void Changed()
    {
        version++;
        style = null;
        MarkLayoutDirty();
    }

    // ---- measuring ------------------------------------------------------------------------

    /// <summary>The width of the text on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth => text.Length == 0 ? 0 : Unwrapped().Width;

    /// <summary>The height of the text for the current width.</summary>
    public float PreferredHeight => GetPreferredHeight(Transform.Rect.Width);

    /// <summary>The height the text takes when laid out at <paramref name="width"/>.</summary>
    public float GetPreferredHeight(float width) => text.Length == 0 ? 0 : Measure(width).Height;

    /// <summary>The layout of the text at <paramref name="width"/> (wrapped when <see cref="Wrap"/> is set).</summary>
    public TextLayoutResult Measure(float width)
    {
        SyncLook();
        if (!wrap) return Unwrapped();
        if (slotA.Version == version && slotA.Width == width) return slotA.Layout!;
        if (slotB.Version == version && slotB.Width == width) return slotB.Layout!;
        var layout = SafeLayout(text, width, true);
        slotB = slotA;
        slotA = new MeasureSlot { Version = version, Width = width, Layout = layout };
        return layout;
    }

    private TextLayoutResult Unwrapped()
    {
        SyncLook();
        if (unwrappedVersion != version || unwrapped is null)
        {
            unwrapped = SafeLayout(text, 0, false);
            unwrappedVersion = version;
        }
        return unwrapped;
    }

    private TextLayoutResult SafeLayout(string s, float width, bool wrapLines)
    {
        try
        {
            return TextLayouter.Layout(s, Style, width, wrapLines);
        }
        catch (Exception ex)
        {
            if (!layoutFailed) Log.Exception(ex, $"Text of '{Element?.Name}' could not be laid out");
            layoutFailed = true;
            return Derive("", Style, [], [], 0, 0);
        }
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    // ---- drawing --------------------------------------------------------------------------

    /// <summary>The layout as drawn in the current box (aligned, overflow applied); its y runs down from <see cref="DisplayTop"/>.</summary>
    public TextLayoutResult DisplayLayout
    {
        get { RefreshDisplay(); return display!; }
    }

    /// <summary>The local y of the top of the first drawn line.</summary>
    public float DisplayTop
    {
        get { RefreshDisplay(); return Transform.Rect.YMax - displayOffsetY; }
    }

    public override void Populate(DrawList list, in DrawContext ctx)
    {
        if (text.Length == 0) return;
        var color = FinalColor(ctx);
        if (color.A <= 0f) return;
        if (ctx.HighContrast) color = TextLook.ContrastText(color);
        RefreshDisplay();
        if (display!.Glyphs.Count == 0) return;
        // A draw list's text transform takes layout y upwards (the backend negates y itself).
        list.Text(display, Matrix3x2.CreateScale(1f, -1f) * LayoutToWorld(), color);
    }

    /// <summary>From layout space (x right, y down from the first line's top) to canvas space.</summary>
    public Matrix3x2 LayoutToWorld()
    {
        RefreshDisplay();
        var rect = Transform.Rect;
        return Matrix3x2.CreateScale(1f, -1f)
               * Matrix3x2.CreateTranslation(rect.XMin - scrollX, rect.YMax - displayOffsetY)
               * Transform.LocalToWorld;
    }

    /// <summary>The caret's place before character <paramref name="index"/>: local x, and the local y of the line's bottom and top.</summary>
    public (float X, float Bottom, float Top) GetCaretLocal(int index)
    {
        RefreshDisplay();
        var d = display!;
        var rect = Transform.Rect;
        var top = rect.YMax - displayOffsetY;
        var lineHeight = d.Lines.Count > 0 ? d.Lines[0].Height : Style.Size * 1.2f;
        var x = rect.Width * alignment.Column();
        var lineTop = 0f;
        var found = false;
        PlacedGlyph last = default;
        var any = false;
        for (var i = 0; i < d.Glyphs.Count; i++)
        {
            var g = d.Glyphs[i];
            if (g.CharIndex >= index) { x = g.Position.X; lineTop = LineTopOf(d, g.CharIndex); found = true; break; }
            last = g; any = true;
        }
        if (!found && any) { x = last.Position.X + last.Advance; lineTop = LineTopOf(d, last.CharIndex); }
        foreach (var l in d.Lines) { lineHeight = l.Height; if (l.Top >= lineTop) break; }
        return (rect.XMin + x - scrollX, top - lineTop - lineHeight, top - lineTop);
    }

    /// <summary>The character index whose gap is nearest to a local point, for placing a caret.</summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        RefreshDisplay();
        var d = display!;
        var rect = Transform.Rect;
        var yDown = rect.YMax - displayOffsetY - local.Y;
        var lineIndex = 0;
        for (var i = 0; i < d.Lines.Count; i++) if (yDown >= d.Lines[i].Top) lineIndex = i;
        if (d.Lines.Count == 0) return 0;
        var line = d.Lines[lineIndex];
        var x = local.X - rect.XMin + scrollX;
        var best = line.Start;
        var bestDist = float.MaxValue;
        foreach (var g in d.Glyphs)
        {
            if (g.CharIndex < line.Start || g.CharIndex >= line.Start + line.Length) continue;
            var before = MathF.Abs(x - g.Position.X);
            if (before < bestDist) { bestDist = before; best = g.CharIndex; }
            var after = MathF.Abs(x - (g.Position.X + g.Advance));
            if (after < bestDist) { bestDist = after; best = g.CharIndex + 1; }
        }
        return Math.Min(best, d.Text.Length);
    }

    private static float LineTopOf(TextLayoutResult d, int charIndex)
    {
        var top = 0f;
        foreach (var l in d.Lines) { if (l.Start > charIndex) break; top = l.Top; }
        return top;
    }

    private void RefreshDisplay()
    {
        SyncLook();
        var rect = Transform.Rect;
        if (display is not null && displayVersion == version && displayWidth == rect.Width && displayHeight == rect.Height) return;
        displayVersion = version;
        displayWidth = rect.Width;
        displayHeight = rect.Height;

        var layout = Measure(rect.Width);
        if (overflow != TextOverflow.Overflow) layout = Fit(layout, rect);
        display = Align(layout, rect.Width);
        displayOffsetY = (rect.Height - display.Height) * alignment.Row();
    }

    private TextLayoutResult Fit(TextLayoutResult layout, Rect rect)
    {
        var fitting = 0;
        while (fitting < layout.Lines.Count && layout.Lines[fitting].Top + layout.Lines[fitting].Height <= rect.Height + 0.01f) fitting++;
        var tooWide = !wrap && layout.Width > rect.Width + 0.01f;
        if (fitting == layout.Lines.Count && !(tooWide && overflow == TextOverflow.Ellipsis)) return layout;
        if (overflow == TextOverflow.Truncate || fitting == 0) return KeepLines(layout, fitting);

        // Ellipsis: the longest start of the last fitting line that still fits with the mark after it.
        var last = layout.Lines[fitting - 1];
        var lo = last.Start;
        var hi = last.Start + last.Length;
        TextLayoutResult? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var cut = mid;
            if (cut > 0 && cut < layout.Text.Length && char.IsHighSurrogate(layout.Text[cut - 1])) cut--;
            var candidate = SafeLayout(layout.Text[..cut].TrimEnd() + EllipsisMark, rect.Width, wrap);
            var fits = candidate.Lines.Count <= fitting && (wrap || candidate.Width <= rect.Width + 0.01f);
            if (fits) { best = candidate; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best ?? KeepLines(layout, fitting);
    }

    private static TextLayoutResult KeepLines(TextLayoutResult layout, int count)
    {
        var lines = new List<TextLine>(count);
        for (var i = 0; i < count; i++) lines.Add(layout.Lines[i]);
        var end = count == 0 ? 0 : lines[^1].Start + lines[^1].Length;
        var glyphs = new List<PlacedGlyph>();
        foreach (var g in layout.Glyphs) if (g.CharIndex < end) glyphs.Add(g);
        var width = 0f;
        foreach (var l in lines) width = MathF.Max(width, l.Width);
        var height = count == 0 ? 0 : lines[^1].Top + lines[^1].Height;
        return Derive(layout.Text, layout.Style, lines, glyphs, width, height);
    }

    private TextLayoutResult Align(TextLayoutResult layout, float boxWidth)
    {
        var column = alignment.Column();
        if (column == 0f || layout.Lines.Count == 0) return layout;
        var glyphs = new List<PlacedGlyph>(layout.Glyphs.Count);
        var lineIndex = 0;
        foreach (var g in layout.Glyphs)
        {
            while (lineIndex + 1 < layout.Lines.Count && g.CharIndex >= layout.Lines[lineIndex + 1].Start) lineIndex++;
            var shift = (boxWidth - layout.Lines[lineIndex].Width) * column;
            glyphs.Add(g with { Position = g.Position + new Vector2(shift, 0) });
        }
        return Derive(layout.Text, layout.Style, layout.Lines, glyphs, layout.Width, layout.Height);
    }

    /// <summary>The one place a label makes a layout of its own (cut or aligned from the layouter's).</summary>
    private static TextLayoutResult Derive(string text, TextStyle style, IReadOnlyList<TextLine> lines, IReadOnlyList<PlacedGlyph> glyphs, float width, float height) =>
        new() { Text = text, Style = style, Lines = lines, Glyphs = glyphs, Width = width, Height = height };
}
