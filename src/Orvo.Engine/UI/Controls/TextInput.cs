/*
 * Keeps a string with a caret and an anchor, and edits, scrolls and draws from those three. Typed
 * and pasted text enters through InsertText and keys through ProcessKey, and both edit through
 * Replace; assigned text goes through SetText instead. Either way the labels and the scroll are
 * updated before OnValueChanged is raised, so listeners see the finished state. The focus itself
 * is held by the event system, which IsFocused asks, while FocusGained and FocusLost set the caret
 * and end the edit.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Orvo.Engine.Input;
using Orvo.Engine.Rendering;

namespace Orvo.Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it; while focused it takes typed text and editing keys
/// (Backspace, Delete, arrows, Home/End, Shift to select, Ctrl+A/C/V/X, Enter or Escape to end
/// the edit). It shows its text in <see cref="TextComponent"/>, the placeholder while empty, and
/// draws its own selection and blinking caret. Text wider than the field scrolls sideways to keep
/// the caret in view (give the field a <see cref="RectMask"/> to clip it). Characters move as whole
/// text elements, so an emoji or an accented letter is never cut in half.
/// </summary>
public sealed class TextInput : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IUIDrawable
{
    private string text = "";
    /// <summary>
    /// UTF-16 indices kept within 0..text.Length. The caret is the end that moves and the anchor
    /// the end that stays, in either order: caret 2 with anchor 5 selects 2..5, and equal values
    /// mean no selection.
    /// </summary>
    private int caret, anchor;
    /// <summary>
    /// The time of the last edit or caret move. The blink is counted from here, so the caret is
    /// visible right after each of them.
    /// </summary>
    private double blinkStart;
    private int characterLimit;

    public TextLabel? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most UTF-16 characters the text may hold; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            // Setting the text to itself runs the cut in SetText, which also raises OnValueChanged
            // because the text gets shorter.
            if (characterLimit > 0 && text.Length > characterLimit) SetText(text, true);
        }
    }

    /// <summary>Seconds of one on-off blink of the caret; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 4f;
    /// <summary>
    /// When null, the caret takes the label's colour.
    /// </summary>
    public Color? CaretColor { get; set; }
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised with the text when the edit ends (Enter, Escape, or the focus moved away).</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Raised with the text after Enter ended the edit: the field's "done" key, unlike Escape or a press elsewhere.</summary>
    public UIEvent<string> OnSubmit { get; private set; } = new();

    public bool IsFocused => Element is not null && EventSystem.Of(Loop).FocusedInput == this;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int CaretPosition => caret;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>
    /// Start becomes the anchor and end the caret, so start may be the larger one. Values out of
    /// range are clamped to the text.
    /// </summary>
    public void Select(int start, int end)
    {
        anchor = Math.Clamp(start, 0, text.Length);
        caret = Math.Clamp(end, 0, text.Length);
        blinkStart = Now;
    }

    public void SelectAll() => Select(0, text.Length);

    /// <summary>Takes the keyboard.</summary>
    public void ActivateInput()
    {
        if (!IsInteractable()) return;
        EventSystem.Of(Loop).SetFocus(this);
    }

    public void DeactivateInput()
    {
        var events = EventSystem.Of(Loop);
        // Gives up the focus only if this field holds it, so disabling an unfocused field leaves
        // another field's edit alone.
        if (events.FocusedInput == this) events.SetFocus(null);
    }

    private double Now => Element is null ? 0 : Loop.Time.UnscaledTime;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshLabels();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInput();
    }

    internal void FocusGained()
    {
        caret = anchor = text.Length;
        blinkStart = Now;
        KeepCaretInView();
    }

    internal void FocusLost()
    {
        // Drops the selection but leaves the caret and the text as they are; Escape therefore does
        // not undo the edit.
        anchor = caret;
        OnEndEdit.Invoke(text);
    }

    // ---- editing --------------------------------------------------------------------------

    private void SetText(string? value, bool notify)
    {
        var clean = Clean(value ?? "");
        if (characterLimit > 0 && clean.Length > characterLimit) clean = clean[..SafeCut(clean, characterLimit)];
        // Compared after cleaning and cutting, so input that comes out the same raises no event.
        // The labels are still refreshed, as they may have been assigned later.
        if (clean == text) { RefreshLabels(); return; }
        text = clean;
        // Both ends must fit the new text before anything reads the selection: a caret at 8 moves
        // to 5 when the text shrinks to 5 characters.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        RefreshLabels();
        KeepCaretInView();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Replaces the selection with <paramref name="typed"/> (control characters and line breaks dropped, the limit kept).</summary>
    public void InsertText(string typed)
    {
        if (!IsInteractable()) return;
        var insert = Clean(typed);
        var start = SelectionStart;
        var end = SelectionEnd;
        if (characterLimit > 0)
        {
            // The selection is about to go, so its length counts as free: limit 10, text 9 and 3
            // selected leave 10 - (9 - 3) = 4.
            var room = characterLimit - (text.Length - (end - start));
            if (room <= 0) insert = "";
            else if (insert.Length > room) insert = insert[..SafeCut(insert, room)];
        }
        // With a selection an empty insert still goes on, and deletes the selected text.
        if (insert.Length == 0 && start == end) return;
        Replace(start, end, insert);
    }

    /// <summary>
    /// Expects 0 &lt;= start &lt;= end &lt;= text.Length. The caret lands after the inserted text
    /// with no selection left, and OnValueChanged is raised on each call.
    /// </summary>
    private void Replace(int start, int end, string insert)
    {
        text = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(end));
        caret = anchor = start + insert.Length;
        blinkStart = Now;
        RefreshLabels();
        KeepCaretInView();
        OnValueChanged.Invoke(text);
    }

    internal void ProcessKey(Key key, bool ctrl, bool shift)
    {
        if (!IsInteractable()) return;
        switch (key)
        {
            case Key.Enter:
                // The focus is released before OnSubmit is raised, so a listener that focuses the
                // field again is not undone here.
                DeactivateInput();
                OnSubmit.Invoke(text);
                return;
            case Key.Escape:
                DeactivateInput();
                return;
            case Key.Backspace:
                // A selection is removed whole; otherwise the one text element before the caret
                // goes, which may be several UTF-16 characters.
                if (SelectionStart != SelectionEnd) Replace(SelectionStart, SelectionEnd, "");
                else if (caret > 0) Replace(PreviousBoundary(text, caret), caret, "");
                return;
            case Key.Delete:
                if (SelectionStart != SelectionEnd) Replace(SelectionStart, SelectionEnd, "");
                else if (caret < text.Length) Replace(caret, NextBoundary(text, caret), "");
                return;
            case Key.Left:
                // Without Shift, an arrow key collapses a selection to its edge instead of
                // stepping: with 2..5 selected, Left goes to 2 and Right to 5.
                MoveCaret(shift || SelectionStart == SelectionEnd ? PreviousBoundary(text, caret) : SelectionStart, shift);
                return;
            case Key.Right:
                MoveCaret(shift || SelectionStart == SelectionEnd ? NextBoundary(text, caret) : SelectionEnd, shift);
                return;
            case Key.Home:
                MoveCaret(0, shift);
                return;
            case Key.End:
                MoveCaret(text.Length, shift);
                return;
        }
        // The keys below act only with Ctrl; without it they change nothing here.
        if (!ctrl) return;
        var clipboard = EventSystem.Of(Loop).Clipboard;
        switch (key)
        {
            case Key.A:
                SelectAll();
                break;
            case Key.C:
                if (SelectionStart != SelectionEnd) clipboard.SetText(SelectedText);
                break;
            case Key.X:
                if (SelectionStart == SelectionEnd) break;
                clipboard.SetText(SelectedText);
                Replace(SelectionStart, SelectionEnd, "");
                break;
            case Key.V:
                var pasted = clipboard.GetText();
                // Goes through InsertText so that pasted text loses its line breaks and keeps to
                // the limit like typed text.
                if (!string.IsNullOrEmpty(pasted)) InsertText(pasted);
                break;
        }
    }

    /// <summary>
    /// With extend the anchor stays put, so the selection grows or shrinks with the caret; without
    /// it the selection collapses.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        blinkStart = Now;
        KeepCaretInView();
    }

    private void KeepCaretInView()
    {
        if (TextComponent is not { } label || label.IsDestroyed) return;
        var rect = label.Transform.Rect;
        if (label.PreferredWidth <= rect.Width) { label.HorizontalScroll = 0; return; }
        // Adding the scroll back gives a position that does not depend on the current scroll, so
        // it can be compared with any new one.
        var x = label.GetCaretLocal(caret).X + label.HorizontalScroll - rect.XMin; // caret from the text's start
        var scroll = label.HorizontalScroll;
        var half = CaretWidth / 2;
        // Scrolls just far enough to show the whole caret. With width 100, half 2 and scroll 0, x
        // = 150 gives scroll 52; moving back to x = 30 then gives 28.
        if (x + half - scroll > rect.Width) scroll = x + half - rect.Width;
        else if (x - half - scroll < 0) scroll = x - half;
        // The upper bound pulls the scroll back when text is deleted, so no needless gap stays at
        // the right edge.
        label.HorizontalScroll = Math.Clamp(scroll, 0, Math.Max(0, MathF.Max(label.PreferredWidth, x) + half - rect.Width));
    }

    private static string Clean(string s)
    {
        var keep = true;
        // Looks first, so text without control characters is returned as it is, with no new string
        // built.
        foreach (var ch in s) if (char.IsControl(ch)) { keep = false; break; }
        if (keep) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>The longest prefix of at most <paramref name="max"/> characters that ends on a text element boundary.</summary>
    private static int SafeCut(string s, int max)
    {
        var cut = 0;
        // The indices are the starts of text elements. For "ab" plus a two-unit emoji they are 0,
        // 1, 2, so max 3 cuts at 2 and leaves the emoji out whole.
        foreach (var b in StringInfo.ParseCombiningCharacters(s))
        {
            if (b > max) break;
            cut = b;
        }
        // The string's end is not among the starts, so a string that fits is handled here and kept
        // whole.
        if (s.Length <= max) cut = s.Length;
        return cut;
    }

    /// <summary>
    /// The last element start before index, or 0 when there is none, so stepping left at the
    /// beginning stays there.
    /// </summary>
    internal static int PreviousBoundary(string s, int index)
    {
        var prev = 0;
        foreach (var b in StringInfo.ParseCombiningCharacters(s))
        {
            if (b >= index) break;
            prev = b;
        }
        return prev;
    }

    /// <summary>
    /// The first element start after index, or the string's length inside or after the last
    /// element.
    /// </summary>
    internal static int NextBoundary(string s, int index)
    {
        foreach (var b in StringInfo.ParseCombiningCharacters(s))
            if (b > index) return b;
        return s.Length;
    }

    private void RefreshLabels()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed) TextComponent.Text = text;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = text.Length == 0;
    }

    // ---- pointer --------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        var events = EventSystem.Of(Loop);
        // The focus comes before the caret is placed, because FocusGained puts the caret at the
        // end and would override the pressed position.
        events.SetFocus(this);
        var index = IndexAt(eventData.Position);
        MoveCaret(index, events.Shift);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.ClickCount >= 2 && IsFocused) SelectAll();
    }

    /// <summary>
    /// Nothing to prepare: the press has already set the anchor that OnDrag extends from.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused) MoveCaret(IndexAt(eventData.Position), true);
    }

    private int IndexAt(Vector2 canvasPoint)
    {
        // With no label to measure against, any point maps to the end of the text.
        if (TextComponent is null) return text.Length;
        var local = TextComponent.Transform.WorldToLocalPoint(canvasPoint);
        return Math.Clamp(TextComponent.GetCharacterIndexAt(local), 0, text.Length);
    }

    // ---- drawing --------------------------------------------------------------------------

    void IUIDrawable.Populate(DrawList list, in DrawContext ctx)
    {
        if (!IsFocused || TextComponent is not { } label || label.IsDestroyed || !label.IsActiveAndEnabled) return;
        var m = label.Transform.LocalToWorld;
        // A selection is drawn in place of the caret, not together with it.
        if (SelectionStart != SelectionEnd)
        {
            var a = label.GetCaretLocal(SelectionStart);
            var b = label.GetCaretLocal(SelectionEnd);
            var sel = SelectionColor;
            Quad(list, m, Rect.MinMax(MathF.Min(a.X, b.X), a.Bottom, MathF.Max(a.X, b.X), a.Top), sel.WithAlpha(sel.A * ctx.Alpha));
            return;
        }
        // The caret shows in the first half of each period: at 0.85 it is on for 0.425 seconds,
        // then off for as long. A rate of 0 skips the test and keeps it on.
        if (CaretBlinkRate > 0 && (Now - blinkStart) % CaretBlinkRate >= CaretBlinkRate / 2) return;
        var c = label.GetCaretLocal(caret);
        var color = CaretColor ?? label.Color;
        Quad(list, m, new Rect(c.X - CaretWidth / 2, c.Bottom, CaretWidth, c.Top - c.Bottom), color.WithAlpha(color.A * ctx.Alpha));
    }

    /// <summary>
    /// Takes a rectangle in the label's local space and transforms each corner by itself, so a
    /// rotated or scaled label gets a matching quad. Empty rectangles draw nothing.
    /// </summary>
    private static void Quad(DrawList list, Matrix3x2 m, Rect r, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        list.Quad(null,
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
            new Rect(0, 0, 1, 1), color);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // The clone gets events of its own, so its edits are not raised on the original's events.
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
        OnSubmit = new UIEvent<string>();
    }
}
