/*
 * Draws fixed test pages of widgets for screenshots and frame-cost measurement. Build puts a
 * titled page under the given canvas and hands it to the method for the named scene, which places
 * its parts at fixed coordinates through the Frame and Caption helpers. Scenes that are ready as
 * soon as they are drawn return null; the controls and tween scenes return a check that is polled
 * each frame and also does work, taking focus or pausing the tweens. The scroll scene instead uses
 * a small component that moves its view after layout. Coordinates are tuned by hand, so a changed
 * size usually means moving what stands below it.
 */
using System.Globalization;
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Host.Screens;

namespace Orvo.App.Gallery;

/// <summary>
/// The visual test scenes: each fills a canvas with one family of widgets so a screenshot shows
/// at a glance whether text, sprites, controls and motion draw right. Built the same headless
/// (for the frame-cost benchmark) and in the window.
/// </summary>
public static class GalleryScenes
{
    /// <summary>
    /// Each name here needs a case in Build, which throws for a name it does not know; a new scene
    /// has to be added in both places.
    /// </summary>
    public static readonly string[] Names = ["labels", "bubbles", "icons", "controls", "scroll", "layout", "group-alpha", "tween", "pay-dialog", "advert", "membership"];

    /// <summary>The scene with the most to draw, for benchmarks.</summary>
    public const string Busiest = "labels";

    /// <summary>
    /// Mixes curly quotes, accents, dashes, an ellipsis and inverted marks, so a font lacking one
    /// of them shows it in every box of the labels scene.
    /// </summary>
    private const string Sample = "“Café” at 9 — naïve façade, déjà vu… It’s Zoë’s crème brûlée; «¿qué?» – fin.";

    /// <summary>
    /// Builds a scene under <paramref name="root"/> (a canvas). The returned check, when there is one,
    /// is asked each frame and says when the scene is ready to be shot (the tween scene holds its
    /// tweens once they are half-way).
    /// </summary>
    public static Func<bool>? Build(string name, Element root)
    {
        // The page and its title are made before the name is looked up, so an unknown name throws
        // with an empty page already under root.
        var page = ScreenKit.Fill(root, "Gallery " + name);
        ScreenKit.Paint(page, ScreenKit.Paper);
        Title(page, name);
        switch (name)
        {
            case "labels": Labels(page); return null;
            case "bubbles": Bubbles(page); return null;
            case "icons": Icons(page); return null;
            case "controls": return Controls(page);
            case "scroll": Scroll(page); return null;
            case "layout": Layouts(page); return null;
            case "group-alpha": GroupAlpha(page); return null;
            case "tween": return Tweening(page);
            // The task is dropped on purpose in this and the next two scenes: the dialog is there
            // to be looked at, and waiting for an answer would hold Build up. An exception that
            // ends in the task is therefore not seen here.
            case "pay-dialog": _ = new WindowPrompts(page).ConfirmPaymentAsync("diamond", 3, 50); return null;
            case "advert": _ = new WindowPrompts(page).WatchAdvertAsync("option"); return null;
            case "membership": _ = new WindowPrompts(page).OfferMembershipAsync(); return null;
            default: throw new ArgumentException($"There is no gallery scene '{name}'.", nameof(name));
        }
    }

    /// <summary>
    /// Hangs from the middle of the page's top edge. Its width of 1122 is the content width most
    /// scenes keep, beginning 60 from the left.
    /// </summary>
    private static void Title(Element page, string name)
    {
        var t = ScreenKit.Place(page, "Title", new Vector2(0.5f, 1), new Vector2(1122, 120), new Vector2(0, -60));
        ScreenKit.Label(t, "Gallery · " + name, 60, ScreenKit.Ink, TextAnchor.MiddleLeft, bold: true);
    }

    /// <summary>
    /// Lets scenes count from the page's top left corner with y growing downwards. The canvas
    /// counts upwards, hence the minus sign: y = 300 becomes -300 below the top edge. Anchor and
    /// pivot are both (0, 1), the top left corner, so x and y give the box's corner and not its
    /// centre.
    /// </summary>
    private static Element Frame(Element page, string name, float x, float y, float w, float h, Color? fill = null)
    {
        var e = ScreenKit.Place(page, name, new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y), new Vector2(0, 1));
        ScreenKit.Paint(e, fill ?? Color.White);
        return e;
    }

    /// <summary>
    /// Uses the same top-left coordinates as Frame. It is 50 high, a figure the scenes add by hand
    /// when they place something under a caption.
    /// </summary>
    private static void Caption(Element page, string text, float x, float y, float w)
    {
        var e = ScreenKit.Place(page, "Caption", new Vector2(0, 1), new Vector2(w, 50), new Vector2(x, -y), new Vector2(0, 1));
        ScreenKit.Label(e, text, 34, ScreenKit.InkSoft, TextAnchor.MiddleLeft);
    }

    // ---- scenes -------------------------------------------------------------------------

    private static void Labels(Element page)
    {
        // The enum's values come in the order of their numbers, which decides which anchor lands
        // in which cell.
        var anchors = Enum.GetValues<TextAnchor>();
        const float w = 360, h = 560, gap = 21, left = 60, top = 220;
        for (var i = 0; i < anchors.Length; i++)
        {
            // Three columns filled row by row. Index 5 gives column 2, row 1, so x = 60 + 2 × 381
            // = 822 and y = 220 + 631 = 851.
            var (col, row) = (i % 3, i / 3);
            var x = left + col * (w + gap);
            // The 50 is the caption's strip above each box. With nine anchors the last row starts
            // at 1482 and its boxes end at 2092, just above the next caption at 2140; larger boxes
            // would run into it.
            var y = top + row * (h + gap + 50);
            Caption(page, anchors[i].ToString(), x, y, w);
            var box = Frame(page, anchors[i].ToString(), x, y + 50, w, h);
            var label = ScreenKit.Text(box, "Text", Sample, 36, ScreenKit.Ink, anchors[i], inset: 16);
            label.LineSpacing = 1.2f;
        }
        Caption(page, "CJK wraps by character", left, 2140, 1122);
        var cjk = Frame(page, "CJK", left, 2190, 1122, 230);
        // The text has no spaces, so it cannot be wrapped at word gaps and shows whether lines
        // break between characters.
        ScreenKit.Text(cjk, "Text", "月光咖啡馆的夜班开始了，她把最后一杯拿铁递给窗边的客人。こんにちは、また明日。", 44, ScreenKit.Ink, TextAnchor.MiddleLeft, inset: 24);
        Caption(page, "A word longer than its box breaks inside it", left, 2440, 1122);
        var longWord = Frame(page, "Long", left, 2490, 1122, 120);
        ScreenKit.Text(longWord, "Text", "Supercalifragilisticexpialidocious-and-then-some-more-letters", 44, ScreenKit.Ink, TextAnchor.MiddleLeft, inset: 24);
    }

    private static void Bubbles(Element page)
    {
        (string Shape, float W, float H, string Text)[] bubbles =
        [
            ("shape:bubble?w=300&h=200&tail=left&shadow=1", 520, 220, "Hi!"),
            ("shape:bubble?w=300&h=200&tail=right&shadow=1&fill=#FF5C8A", 800, 360, "Are you coming to the café tonight?"),
            ("shape:bubble?w=300&h=200&tail=left&shadow=1", 1122, 620, "The moon is full, the latte is hot, and the last train leaves at midnight — don’t be late. We’ll save you the window seat."),
        ];
        // Runs down the page as bubbles are added. Each step is the bubble's height plus 140: 60
        // from the caption's top to the bubble and 80 below it. The captions land at 240, 600 and
        // 1100, and the thought bubble's at 1860.
        var y = 240f;
        foreach (var (shape, w, h, text) in bubbles)
        {
            Caption(page, $"sliced bubble {w} × {h}", 60, y, 1122);
            var e = ScreenKit.Place(page, "Bubble", new Vector2(0, 1), new Vector2(w, h), new Vector2(60, -(y + 60)), new Vector2(0, 1));
            // The shapes are described at 300 × 200 but painted on boxes of other sizes, so
            // stretched corners or a distorted tail would show that slicing has gone wrong.
            ScreenKit.Paint(e, Color.White, shape);
            // The pink bubble is recognised by its fill colour inside the shape text. If that
            // colour is changed in the table above, this test must follow or the label turns dark.
            var light = shape.Contains("FF5C8A");
            var label = ScreenKit.Text(e, "Text", text, 52, light ? Color.White : ScreenKit.Ink, TextAnchor.MiddleLeft, inset: 90);
            label.LineSpacing = 1.3f;
            y += h + 140;
        }
        // From here y is the position left by the loop, so the last pair moves along when a bubble
        // is added or resized.
        Caption(page, "thought bubble and narration card", 60, y, 1122);
        var thought = ScreenKit.Place(page, "Thought", new Vector2(0, 1), new Vector2(700, 360), new Vector2(60, -(y + 60)), new Vector2(0, 1));
        ScreenKit.Paint(thought, Color.White, "shape:thought?w=300&h=220&tail=left&fill=#EFEAFF&shadow=1");
        ScreenKit.Text(thought, "Text", "Maybe he won’t notice…", 48, ScreenKit.Ink, TextAnchor.MiddleCenter, inset: 90);
        var card = ScreenKit.Place(page, "Narration", new Vector2(0, 1), new Vector2(400, 360), new Vector2(800, -(y + 60)), new Vector2(0, 1));
        ScreenKit.Paint(card, Color.White, "shape:roundrect?w=200&h=200&r=28&fill=#FFF7EC&shadow=1");
        ScreenKit.Text(card, "Text", "Later that night…", 44, Color.Hex("#3B3128"), TextAnchor.MiddleCenter, inset: 60);
    }

    private static void Icons(Element page)
    {
        string[] names = ["coin", "diamond", "home", "settings", "play", "pause", "close", "arrow-left", "arrow-right", "arrow-up", "arrow-down", "lock", "crown", "member"];
        const float cell = 260, gap = 27, left = 60, top = 240;
        for (var i = 0; i < names.Length; i++)
        {
            // Four columns of 260 with gaps of 27 take 1121, nearly the full content width.
            var (col, row) = (i % 4, i / 4);
            var x = left + col * (cell + gap);
            var y = top + row * (cell + 110);
            var tile = Frame(page, names[i], x, y, cell, cell, Color.Hex("#2A2A36"));
            ScreenKit.Icon(ScreenKit.Place(tile, "Icon", new Vector2(0.5f, 0.5f), new Vector2(128, 128)), $"icon:{names[i]}?size=128");
            Caption(page, names[i], x, y + cell + 10, cell);
        }
        // The whole-number division rounds the row count up: 14 icons give (14 + 3) / 4 = 4 rows,
        // so y2 = 240 + 4 × 370 + 40 = 1760. Without the + 3 the half-filled last row would be
        // drawn over.
        var y2 = top + (names.Length + 3) / 4 * (cell + 110) + 40;
        Caption(page, "tinted and at small sizes", left, y2, 1122);
        string[] small = ["home", "settings", "close", "arrow-left", "arrow-right", "lock"];
        // The icons are asked for at 64 and shown at 64, so no scaling hides a badly drawn small
        // size.
        for (var i = 0; i < small.Length; i++)
            ScreenKit.Icon(ScreenKit.Place(page, small[i], new Vector2(0, 1), new Vector2(64, 64), new Vector2(left + i * 110, -(y2 + 70)), new Vector2(0, 1)),
                $"icon:{small[i]}?size=64&color=#26262E");
    }

    /// <summary>
    /// Builds three rows of controls and returns the check that the input has focus, without which
    /// no caret would be in the shot.
    /// </summary>
    private static Func<bool> Controls(Element page)
    {
        Caption(page, "buttons: normal, pressed, disabled", 60, 240, 1122);
        string[] states = ["Normal", "Pressed", "Disabled"];
        for (var i = 0; i < states.Length; i++)
        {
            var e = ScreenKit.Place(page, "Button " + states[i], new Vector2(0, 1), new Vector2(340, 130), new Vector2(60 + i * 390, -300), new Vector2(0, 1));
            var b = ScreenKit.PillButton(e, states[i], ScreenKit.Accent);
            // Just the disabled state is set here. The "Pressed" button is built like the normal
            // one and looks pressed while a press is held on it.
            if (i == 2) b.Interactable = false;
        }

        Caption(page, "toggles: on and off", 60, 520, 1122);
        for (var i = 0; i < 2; i++)
        {
            var e = ScreenKit.Place(page, i == 0 ? "Toggle on" : "Toggle off", new Vector2(0, 1), new Vector2(200, 110), new Vector2(60 + i * 280, -580), new Vector2(0, 1));
            var track = ScreenKit.Paint(e, Color.Hex("#D9D6D0"), "shape:pill?h=110", raycast: true);
            // The "on" face, with its own knob, lies over the grey track, while the "off" knob is
            // its sibling. Showing one and hiding the other changes the whole look.
            var on = ScreenKit.Place(e, "On", new Vector2(0.5f, 0.5f), new Vector2(200, 110));
            var onImage = ScreenKit.Paint(on, Color.White, "shape:pill?h=110&fill=#2FB38A");
            var knob = ScreenKit.Place(on, "Knob", new Vector2(1, 0.5f), new Vector2(90, 90), new Vector2(-10, 0));
            ScreenKit.Paint(knob, Color.White, "shape:circle?d=90");
            var offKnob = ScreenKit.Place(e, "OffKnob", new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(10, 0));
            ScreenKit.Paint(offKnob, Color.White, "shape:circle?d=90");
            var toggle = e.AddComponent<Toggle>();
            toggle.TargetGraphic = track;
            toggle.Checkmark = onImage;
            // Keeps the two knobs opposite to each other when the toggle is changed later.
            toggle.OnValueChanged.AddListener(v => { on.SetActive(v); offKnob.SetActive(!v); });
            toggle.IsOn = i == 0;
            // Both faces are set by hand as well, so the first picture does not depend on the
            // toggle raising its event for a value it may already have.
            on.SetActive(i == 0);
            offKnob.SetActive(i != 0);
            Caption(page, i == 0 ? "on" : "off", 60 + i * 280 + 220, 600, 80);
        }

        Caption(page, "input with text and caret; empty input with placeholder", 60, 780, 1122);
        // Captured by the returned check. The first pass of the loop fills it, which is what lets
        // the check use it without a null test.
        TextInput? focused = null;
        for (var i = 0; i < 2; i++)
        {
            var field = ScreenKit.Place(page, i == 0 ? "Input" : "Empty input", new Vector2(0, 1), new Vector2(1122, 140), new Vector2(60, -(840 + i * 180)), new Vector2(0, 1));
            ScreenKit.Paint(field, Color.White, "shape:roundrect?w=80&h=80&r=28&stroke=#C9C5BE&sw=3", raycast: true);
            var text = ScreenKit.Text(field, "Text", "", 50, ScreenKit.Ink, TextAnchor.MiddleLeft, inset: 40);
            text.Wrap = false;
            var placeholder = ScreenKit.Text(field, "Placeholder", "Your name…", 50, ScreenKit.InkSoft.WithAlpha(0.6f), TextAnchor.MiddleLeft, inset: 40);
            var input = field.AddComponent<TextInput>();
            input.TextComponent = text;
            input.Placeholder = placeholder;
            // A blinking caret would make the shot depend on the moment it is taken, so the rate
            // is 0.
            input.CaretBlinkRate = 0;
            input.CaretColor = ScreenKit.Accent;
            if (i == 0)
            {
                input.Text = "Zoë Müller";
                focused = input;
            }
        }
        // Focused last: a press elsewhere (the held "Pressed" button) takes the focus away.
        return () =>
        {
            // Ready is reported on a call that finds the focus already there. Otherwise the focus
            // is asked for and the answer is false, so the caller has to ask again on a later
            // frame; a focus lost in between is simply requested once more.
            if (focused!.IsFocused) return true;
            focused.ActivateInput();
            return false;
        };
    }

    private static void Scroll(Element page)
    {
        Caption(page, "30 rows, scrolled half-way", 60, 240, 1122);
        var frame = Frame(page, "ScrollFrame", 60, 300, 1122, 1500);
        // The rows alone take 30 × 110 plus 29 gaps of 16, or 3764, in a frame 1500 high, so there
        // is plenty to scroll and the half-way position is a real one.
        var scroll = ScreenKit.ScrollView(frame, out var content, spacing: 16, padding: new RectOffset(30, 50, 30, 30));
        for (var i = 1; i <= 30; i++)
        {
            var row = ScreenKit.Item(content, $"Row {i}", preferredHeight: 110);
            ScreenKit.Paint(row, i % 2 == 0 ? Color.Hex("#F7F5F1") : Color.Hex("#ECE8E1"), "shape:roundrect?w=60&h=60&r=20");
            ScreenKit.Text(row, "Text", $"Row {i} — chapter note", 44, ScreenKit.Ink, TextAnchor.MiddleLeft, inset: 40);
        }
        // Set after the first layout pass, when the content knows its height.
        frame.AddComponent<ScrollToAfterLayout>().Bind(scroll, 0.5f);
    }

    private static void Layouts(Element page)
    {
        Caption(page, "vertical, padding 40, centred", 60, 240, 540);
        var v = Frame(page, "Vertical", 60, 300, 540, 900, Color.Hex("#E8F6F3"));
        var vg = v.AddComponent<VerticalLayoutGroup>();
        vg.Padding = RectOffset.All(40);
        vg.Spacing = 24;
        vg.ChildAlignment = TextAnchor.UpperCenter;
        // Width and height stay with the children, so the five widths from 200 to 400 remain
        // visible and show the centring. Five heights of 120, four gaps of 24 and the padding need
        // 776 of the 900.
        vg.ChildControlWidth = false;
        vg.ChildControlHeight = false;
        for (var i = 0; i < 5; i++)
        {
            var child = new Element("Item " + i, v);
            child.Transform.SizeDelta = new Vector2(200 + i * 50, 120);
            ScreenKit.Paint(child, Color.White, "shape:roundrect?w=60&h=60&r=20&fill=#1FA38A");
            ScreenKit.Text(child, "Text", $"{200 + i * 50} wide", 36, Color.White, TextAnchor.MiddleCenter);
        }

        Caption(page, "horizontal, expand, lower right", 640, 240, 560);
        var h = Frame(page, "Horizontal", 640, 300, 540, 300, Color.Hex("#EFEAFF"));
        var hg = h.AddComponent<HorizontalLayoutGroup>();
        hg.Padding = new RectOffset(20, 20, 20, 20);
        hg.Spacing = 16;
        hg.ChildAlignment = TextAnchor.LowerRight;
        // Here the group sets the widths: 540 less 40 of padding and two gaps of 16 leaves 468, or
        // 156 a cell when shared evenly, whatever width the cells ask for. Heights of 120, 170 and
        // 220 are kept and show the alignment to the bottom.
        hg.ChildControlWidth = true;
        hg.ChildForceExpandWidth = true;
        hg.ChildControlHeight = false;
        for (var i = 0; i < 3; i++)
        {
            var child = new Element("Cell " + i, h);
            child.Transform.SizeDelta = new Vector2(100, 120 + i * 50);
            ScreenKit.Paint(child, Color.White, "shape:roundrect?w=60&h=60&r=20&fill=#9B6BF2");
            ScreenKit.Text(child, "Text", (i + 1).ToString(CultureInfo.InvariantCulture), 44, Color.White, TextAnchor.MiddleCenter, bold: true);
        }

        Caption(page, "labels stacked by their height", 640, 660, 560);
        var s = Frame(page, "Stack", 640, 720, 540, 480, Color.Hex("#FFF7EC"));
        var stack = ScreenKit.Item(s, "Inner");
        // Stretched between the top corners, so with a zero SizeDelta it is as wide as its parent
        // and has no height of its own. The height has to come from stacking the lines, and the
        // pivot at the top makes it grow downwards.
        stack.Transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        stack.Transform.Pivot = new Vector2(0.5f, 1);
        stack.Transform.SizeDelta = Vector2.Zero;
        ScreenKit.Paint(stack, Color.Hex("#F6E7CF"));
        ScreenKit.Stack(stack, 12, RectOffset.All(24));
        foreach (var line in new[] { "Short.", "A longer line that wraps onto a second line.", "Third — with “quotes”." })
            ScreenKit.Label(ScreenKit.Item(stack, "Line"), line, 38, Color.Hex("#3B3128"));
    }

    private static void GroupAlpha(Element page)
    {
        Caption(page, "the same card at alpha 1 and, as a group, at alpha 0.5", 60, 240, 1122);
        // Two holders 551 wide, 571 apart, stand at x = 60 and 631.
        for (var i = 0; i < 2; i++)
        {
            var holder = Frame(page, i == 0 ? "Opaque" : "Half", 60 + i * 571, 300, 551, 700, Color.Hex("#4F7DF3"));
            // Placed before the card and wider than it, so the stripe passes behind: hidden by the
            // opaque card, showing through the half-transparent one.
            var stripe = ScreenKit.Place(holder, "Stripe", new Vector2(0.5f, 0.5f), new Vector2(551, 120));
            ScreenKit.Paint(stripe, Color.Hex("#FFC83D"));
            var card = ScreenKit.Place(holder, "Card", new Vector2(0.5f, 0.5f), new Vector2(420, 520));
            // The alpha sits on the card's group and not on its parts. Faded one by one, the icon
            // and text would let the card's own background show through them.
            if (i == 1) card.AddComponent<CanvasGroup>().Alpha = 0.5f;
            ScreenKit.Card(card);
            ScreenKit.Icon(ScreenKit.Place(card, "Icon", new Vector2(0.5f, 0.7f), new Vector2(140, 140)), "icon:diamond?size=128");
            // Raising the lower edge by 90 lifts the bottom-aligned text off the card's edge.
            ScreenKit.Text(card, "Text", i == 0 ? "alpha 1" : "alpha 0.5", 48, ScreenKit.Ink, TextAnchor.LowerCenter, bold: true).Transform.OffsetMin = new Vector2(0, 90);
        }
    }

    private static Func<bool> Tweening(Element page)
    {
        Caption(page, "a move and a fade caught half-way (linear, 2 s)", 60, 240, 1122);
        Frame(page, "Track", 60, 394, 1122, 12, Color.Hex("#D9D6D0"));
        // Faint circles mark both ends of the path, so a still picture shows how far the ball has
        // come.
        var start = ScreenKit.Place(page, "From", new Vector2(0, 1), new Vector2(160, 160), new Vector2(60, -320), new Vector2(0, 1));
        ScreenKit.Paint(start, ScreenKit.Ink.WithAlpha(0.15f), "shape:circle?d=160");
        var end = ScreenKit.Place(page, "To", new Vector2(0, 1), new Vector2(160, 160), new Vector2(1022, -320), new Vector2(0, 1));
        ScreenKit.Paint(end, ScreenKit.Ink.WithAlpha(0.15f), "shape:circle?d=160");
        var ball = ScreenKit.Place(page, "Ball", new Vector2(0, 1), new Vector2(160, 160), new Vector2(60, -320), new Vector2(0, 1));
        var image = ScreenKit.Paint(ball, Color.White, "shape:circle?d=160&fill=#FF5C8A");
        var readout = ScreenKit.Place(page, "Readout", new Vector2(0, 1), new Vector2(1122, 80), new Vector2(60, -560), new Vector2(0, 1));
        var label = ScreenKit.Label(readout, "", 44, ScreenKit.Ink, TextAnchor.MiddleLeft);
        // Both tweens are linear, last 2 s and start together. Half-way, at 1 s, the ball is at 60
        // + 962 / 2 = 541 and the alpha at 1 - 0.7 / 2 = 0.65; another easing would spoil these
        // figures.
        var move = ball.Transform.TweenAnchorPos(new Vector2(1022, -320), 2f).SetEase(Ease.Linear);
        var fade = Tween.ToAlpha(() => image.Color, c => image.Color = c, 0.3f, 2f, image).SetEase(Ease.Linear);
        return () =>
        {
            // Holds at the first call that finds 1 s or more gone, which can be slightly past the
            // middle. The label therefore prints the values reached: a hold at 1.01 s reads x =
            // 546 and alpha = 0.65. Further calls pause again and return true, as the elapsed time
            // stays where it is.
            if (move.Elapsed < 1f) return false;
            move.Pause();
            fade.Pause();
            label.Text = $"held at t = {move.Elapsed:0.00} s of 2 s: x = {ball.Transform.AnchoredPosition.X:0} (60 → 1022), alpha = {image.Color.A:0.00} (1 → 0.3)";
            return true;
        };
    }
}

/// <summary>Moves a scroll view to a normalised position once its content has been laid out.</summary>
internal sealed class ScrollToAfterLayout : Component
{
    private ScrollRect? scroll;
    private float target;
    /// <summary>
    /// Counts LateUpdate calls since Bind; before that the null test returns first and nothing is
    /// counted.
    /// </summary>
    private int frames;

    /// <summary>
    /// Has to be called once after the component is added; until then it does nothing.
    /// </summary>
    public void Bind(ScrollRect scrollRect, float normalized)
    {
        scroll = scrollRect;
        target = normalized;
    }

    protected override void LateUpdate()
    {
        // The first call is let pass, since the content may not have its height yet and a position
        // set then would be worked out from the wrong size. The second call sets it, and clearing
        // the field ends the work, so later scrolling is not pulled back.
        if (scroll is null || ++frames < 2) return;
        scroll.VerticalNormalizedPosition = target;
        scroll = null;
    }
}
