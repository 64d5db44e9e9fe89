/*
 * Turns a string and a style into positioned glyphs and line boxes. Layout normalises its
 * arguments and looks in a locked cache; on a miss Compute has Shape turn the text into one item
 * per code point, with face, glyph, advance and kerning. Compute then alternates between
 * FindLineEnd, which picks where the line stops, and a placement pass over that range. Both walk
 * the items with the same kerning and spacing arithmetic, so a change to one must be made in the
 * other or lines overflow their measured width.
 */
using System.Numerics;
using System.Text;
using SkiaSharp;

namespace Orvo.Engine.Text;

/// <summary>
/// Breaks text into lines and places glyphs, headless, with the same metrics the window draws with.
/// Each character takes the first face of the font that has it; results are cached, so measuring
/// the same label again returns the same object.
/// </summary>
public static class TextLayouter
{
    private const int CacheCapacity = 4096;
    private static readonly LayoutCache cache = new(CacheCapacity);
    private static readonly HashSet<int> reportedMissing = new();

    /// <summary>Lays out <paramref name="text"/>; with <paramref name="wrap"/> lines break to fit <paramref name="maxWidth"/>.</summary>
    public static TextLayoutResult Layout(string text, TextStyle style, float maxWidth, bool wrap)
    {
        text ??= "";
        if (style is null)
        {
            Log.Warning("Text laid out without a style; the default font at size 32 is used.");
            style = new TextStyle(FontLibrary.Default, 32);
        }
        // Unwrapped text, or a width that cannot limit a line, is keyed with width 0, so the same
        // label asked for at 200 and at 300 without wrapping shares one cache entry.
        if (!wrap || float.IsNaN(maxWidth) || maxWidth <= 0 || float.IsPositiveInfinity(maxWidth)) { wrap = false; maxWidth = 0; }
        var key = new LayoutKey(text, style, maxWidth, wrap);
        if (cache.TryGet(key, out var hit)) return hit;
        // Runs outside the cache lock, so two threads missing on the same key may both compute it;
        // Add then keeps the first result.
        var result = Compute(text, style, maxWidth, wrap);
        cache.Add(key, result);
        return result;
    }

    /// <summary>The font whose faces draw <paramref name="style"/>: the default bold font for bold default text.</summary>
    public static Font ResolveFont(TextStyle style) =>
        style.Bold && FontLibrary.IsDefaultRegular(style.Font) ? FontLibrary.Bold : style.Font;

    /// <summary>Whether glyphs of <paramref name="face"/> are emboldened by the rasteriser for this style.</summary>
    public static bool NeedsSyntheticBold(FontFace face, TextStyle style) => style.Bold && !face.IsBold;

    /// <summary>The measuring font for a face at a size: unhinted, with linear advances, so layout is resolution independent.</summary>
    internal static SKFont CreateFont(FontFace face, float size, bool embolden) => new(face.Typeface, size)
    {
        Hinting = SKFontHinting.None,
        Subpixel = true,
        LinearMetrics = true,
        Edging = SKFontEdging.Antialias,
        Embolden = embolden,
    };

    /// <summary>Forgets cached layouts (after fonts changed).</summary>
    public static void ClearCache() => cache.Clear();

    /// <summary>
    /// One code point of the text. Advance already includes the letter spacing; Kern is the shift
    /// to apply before this glyph when it is not first on its line.
    /// </summary>
    private struct Item
    {
        public int CodePoint, CharIndex, CharLength, Face;
        public ushort Glyph;
        public float Advance, Kern;
        public bool IsNewline => CodePoint == '\n';
    }

    private static TextLayoutResult Compute(string text, TextStyle style, float maxWidth, bool wrap)
    {
        var font = ResolveFont(style);
        var faces = font.Faces;
        var size = float.IsFinite(style.Size) && style.Size > 0 ? style.Size : 0f;
        var spacing = float.IsFinite(style.LetterSpacing) ? style.LetterSpacing : 0f;
        var skFonts = new SKFont?[faces.Count];
        // Fonts are made on first use, so only faces the text needs cost a native object; the
        // finally block disposes them.
        SKFont FontOf(int i) => skFonts[i] ??= CreateFont(faces[i], size, NeedsSyntheticBold(faces[i], style));
        try
        {
            // Face 0 alone sets the line height, so fallback glyphs from other faces don't make
            // lines uneven. Skia's ascent is negative (upwards): ascent -10, descent 3, leading 1
            // and factor 1.5 give (3 + 10 + 1) * 1.5 = 21.
            var metrics = FontOf(0).Metrics;
            var ascent = -metrics.Ascent;
            var lineSpacing = float.IsFinite(style.LineSpacing) && style.LineSpacing > 0 ? style.LineSpacing : 1f;
            var lineHeight = (metrics.Descent - metrics.Ascent + metrics.Leading) * lineSpacing;

            var items = Shape(text, faces, FontOf, spacing);
            var lines = new List<TextLine>();
            var glyphs = new List<PlacedGlyph>(items.Count);
            var top = 0f;
            var widest = 0f;
            var start = 0;
            while (true)
            {
                // The end is exclusive. It exceeds start unless start is itself a newline, which
                // is stepped over below, so the loop always advances.
                var end = FindLineEnd(items, start, wrap, maxWidth, spacing);
                var x = 0f;
                var width = 0f;
                for (var k = start; k < end; k++)
                {
                    // A reference into the list's storage avoids copying the struct; it holds only
                    // while nothing is added to items.
                    ref readonly var it = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items)[k];
                    // The first glyph of a line drops its kerning, because its partner sits on the
                    // line before.
                    if (k > start) x += it.Kern;
                    if (it.CodePoint != '\r')
                        glyphs.Add(new PlacedGlyph(faces[it.Face], it.Glyph, it.CharIndex, new Vector2(x, top + ascent), it.Advance));
                    // Trailing spaces don't widen the line, nor does the letter spacing after the
                    // last glyph. With advances of 10 that include spacing 2, "ab " measures 10 +
                    // 10 - 2 = 18.
                    if (!LineBreakRules.IsSpace(it.CodePoint) && it.CodePoint != '\r') width = x + it.Advance - spacing;
                    x += it.Advance;
                }
                var charStart = start < items.Count ? items[start].CharIndex : text.Length;
                var charEnd = end < items.Count ? items[end].CharIndex : text.Length;
                // Strongly negative letter spacing can move the pen left of the origin.
                width = MathF.Max(0, width);
                // The length counts trailing spaces and a carriage return but not the newline:
                // "ab\ncd" gives (0, 2) and (3, 2). Empty text still gets one line of length 0.
                lines.Add(new TextLine(charStart, charEnd - charStart, width, top, top + ascent, lineHeight));
                widest = MathF.Max(widest, width);
                top += lineHeight;
                if (end >= items.Count) break;
                start = items[end].IsNewline ? end + 1 : end;
                // Text ending in a newline gets a last empty line, so "a\n" has two lines, the
                // second starting at 2.
                if (start >= items.Count && items[end].IsNewline)
                {
                    lines.Add(new TextLine(text.Length, 0, 0, top, top + ascent, lineHeight));
                    top += lineHeight;
                    break;
                }
            }
            return new TextLayoutResult { Text = text, Style = style, Lines = lines, Glyphs = glyphs, Width = widest, Height = top };
        }
        finally
        {
            foreach (var f in skFonts) f?.Dispose();
        }
    }

    /// <summary>The item that starts the next line (or a newline item, or the end).</summary>
    private static int FindLineEnd(List<Item> items, int start, bool wrap, float maxWidth, float spacing)
    {
        var x = 0f;
        var lastBreak = -1;
        var j = start;
        for (; j < items.Count; j++)
        {
            var it = items[j];
            if (it.IsNewline) return j;
            // Noted before the width test, so a break directly in front of the overflowing item
            // can be used.
            if (j > start && LineBreakRules.CanBreakBetween(items[j - 1].CodePoint, it.CodePoint)) lastBreak = j;
            var kern = j > start ? it.Kern : 0f;
            // Spaces never overflow; they hang past the edge. The first item is always accepted,
            // however wide, so each line makes progress. With width 30 and advances of 10, "ab cd"
            // overflows at c and breaks there, while "abcd" has no break and splits before d. The
            // 0.01 absorbs rounding.
            if (wrap && j > start && !LineBreakRules.IsSpace(it.CodePoint)
                && x + kern + it.Advance - spacing > maxWidth + 0.01f)
            {
                // A word wider than the line breaks between characters.
                return lastBreak > start ? lastBreak : j;
            }
            x += kern + it.Advance;
        }
        return j;
    }

    private static List<Item> Shape(string text, IReadOnlyList<FontFace> faces, Func<int, SKFont> fontOf, float spacing)
    {
        var items = new List<Item>(text.Length);
        Span<ushort> one = stackalloc ushort[1];
        Span<float> width = stackalloc float[1];
        Span<ushort> pair = stackalloc ushort[2];
        Span<int> adjust = stackalloc int[1];
        var noKerning = new bool[faces.Count];
        for (var i = 0; i < text.Length;)
        {
            var len = 1;
            int cp;
            // A lone surrogate fails to decode and becomes U+FFFD, consuming one char; a valid
            // pair consumes two.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) == System.Buffers.OperationStatus.Done)
            {
                cp = rune.Value;
                len = used;
            }
            else cp = 0xFFFD;

            var item = new Item { CodePoint = cp, CharIndex = i, CharLength = len };
            // These keep zero advance and no glyph, but stay in the list so that line ends and
            // character indexes can be read from it.
            if (cp is '\n' or '\r')
            {
                items.Add(item);
                i += len;
                continue;
            }
            // A tab borrows the space glyph at four times its width; letter spacing is added once,
            // so a space of 5 with spacing 1 makes a tab of 21.
            var drawn = cp == '\t' ? ' ' : cp;
            var face = -1;
            for (var f = 0; f < faces.Count; f++)
                if (faces[f].HasCharacter(drawn)) { face = f; break; }
            if (face < 0)
            {
                face = 0;
                ReportMissing(drawn, faces);
            }
            var skFont = fontOf(face);
            item.Face = face;
            item.Glyph = skFont.GetGlyph(drawn);
            one[0] = item.Glyph;
            skFont.GetGlyphWidths(one, width, Span<SKRect>.Empty, null);
            item.Advance = width[0] * (cp == '\t' ? 4 : 1) + spacing;

            // Kerning needs two neighbours in the same face on the same source line. Adjustments
            // come in font design units: -100 at size 20 with 1000 units per em is -2. Once a face
            // gives none, it is not asked again during this call.
            if (items.Count > 0 && items[^1].Face == face && !noKerning[face] && items[^1].CodePoint is not ('\n' or '\r'))
            {
                pair[0] = items[^1].Glyph;
                pair[1] = item.Glyph;
                var tf = faces[face].Typeface;
                if (tf.GetKerningPairAdjustments(pair, adjust) && tf.UnitsPerEm > 0)
                    item.Kern = adjust[0] * skFont.Size / tf.UnitsPerEm;
                else
                    noKerning[face] = true;
            }
            items.Add(item);
            i += len;
        }
        return items;
    }

    private static void ReportMissing(int cp, IReadOnlyList<FontFace> faces)
    {
        // Guards the set, which parallel layouts share. Each code point is logged once per
        // process, as ClearCache leaves the set alone.
        lock (reportedMissing)
        {
            if (!reportedMissing.Add(cp)) return;
        }
        // Control characters would garble the log, and ConvertFromUtf32 throws on surrogates.
        var shown = cp is >= 0x20 and not (>= 0xD800 and <= 0xDFFF) ? char.ConvertFromUtf32(cp) : "?";
        Log.Warning($"No font has the character '{shown}' (U+{cp:X4}); it shows as a box. Faces tried: {string.Join(", ", faces)}.");
    }

    /// <summary>
    /// Compared by value, so separate but equal TextStyle records hit the same entry.
    /// </summary>
    private readonly record struct LayoutKey(string Text, TextStyle Style, float MaxWidth, bool Wrap);

    /// <summary>A small least-recently-used cache; layouts may be asked for from test threads in parallel.</summary>
    private sealed class LayoutCache(int capacity)
    {
        /// <summary>
        /// The map finds a node and the list orders nodes, most recent first. Both change together
        /// under the lock on map; the node carries its key so that eviction can find the map entry.
        /// </summary>
        private readonly Dictionary<LayoutKey, LinkedListNode<(LayoutKey Key, TextLayoutResult Value)>> map = new();
        private readonly LinkedList<(LayoutKey Key, TextLayoutResult Value)> order = new();

        public bool TryGet(LayoutKey key, out TextLayoutResult value)
        {
            lock (map)
            {
                if (map.TryGetValue(key, out var node))
                {
                    order.Remove(node);
                    order.AddFirst(node);
                    value = node.Value.Value;
                    return true;
                }
            }
            value = null!;
            return false;
        }

        public void Add(LayoutKey key, TextLayoutResult value)
        {
            lock (map)
            {
                // Replacing the entry would leave the old node in the list, and evicting that node
                // later would remove the newer entry from the map.
                if (map.ContainsKey(key)) return;
                map[key] = order.AddFirst((key, value));
                // Only one entry was added, so dropping the least recently used one restores the
                // limit.
                if (map.Count > capacity)
                {
                    var last = order.Last!;
                    order.RemoveLast();
                    map.Remove(last.Value.Key);
                }
            }
        }

        public void Clear() { lock (map) { map.Clear(); order.Clear(); } }
    }
}
