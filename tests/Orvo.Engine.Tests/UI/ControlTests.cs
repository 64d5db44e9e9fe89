/*
 * Checks text input, toggles and buttons by driving them with simulated keys and pointer events.
 * UIScene supplies a canvas with a headless host, an event system and a recorded list of draw
 * commands, and Field builds a complete text field on top of it. Input goes through the host, so
 * focus and event routing are tested together with the control, and results are read from its
 * properties, its events or the drawn quads. A field must be focused, by a tap or by
 * ActivateInput, before typing reaches it.
 */
using System.Numerics;
using Orvo.Engine.Input;
using Orvo.Engine.Rendering;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// A limit of 0 means no limit: the scrolling test types 120 characters into such a field. The
    /// returned list collects what OnEndEdit reports.
    /// </summary>
    private static (UIScene S, TextInput Input, List<string> Ended) Field(int limit = 0)
    {
        var s = new UIScene();
        var field = s.ImageBox("field", 0, 0, 600, 100).Element;
        var input = field.AddComponent<TextInput>();
        var text = s.Box("text", 0, 0, 600, 100, field).AddComponent<TextLabel>();
        // Without wrapping the text stays on one line, so long input has to scroll sideways
        // instead of flowing onto a second line.
        text.Wrap = false;
        var placeholder = s.Box("placeholder", 0, 0, 600, 100, field).AddComponent<TextLabel>();
        placeholder.Text = "Your name";
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.CharacterLimit = limit;
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        // Covers x from 700 to 800, outside the field, so that a tap at (750, 50) lands on
        // something else.
        s.ImageBox("elsewhere", 700, 0, 100, 100);
        s.Host.Step();
        return (s, input, ended);
    }

    [Fact]
    public void Text_input_types_edits_and_ends_with_enter()
    {
        var (s, input, ended) = Field();
        s.Host.Type("lost");            // not focused: ignored
        Assert.Equal("", input.Text);

        s.Host.Tap(input.Element);
        Assert.True(input.IsFocused);
        s.Host.Type("Anna");
        Assert.False(input.Placeholder!.Enabled);
        // The caret goes from 4 to 3, then Shift+Left selects the character between 2 and 3, the
        // second "n".
        s.Host.Key(Key.Left);
        s.Host.Key(Key.Left, Key.LeftShift);
        s.Host.Type("X");                // replaces the selected "n"
        Assert.Equal("AnXa", input.Text);
        // The caret stands after the "X", so Backspace removes the "X" and Delete removes the "a"
        // behind it.
        s.Host.Key(Key.Backspace);
        s.Host.Key(Key.Delete);
        Assert.Equal("An", input.Text);
        s.Host.Key(Key.Home);
        s.Host.Type("J\n");             // line breaks are dropped
        s.Host.Key(Key.Space);           // a key for the field, not a stage tap
        Assert.Equal("JAn", input.Text);

        s.Host.Key(Key.Enter);
        Assert.False(input.IsFocused);
        Assert.Equal(["JAn"], ended);
    }

    [Theory]
    [InlineData("enter", true)]
    [InlineData("escape", false)]
    [InlineData("press elsewhere", false)]
    public void Only_enter_submits_the_edit(string how, bool submits)
    {
        var (s, input, ended) = Field();
        var submitted = new List<string>();
        input.OnSubmit.AddListener(submitted.Add);
        s.Host.Tap(input.Element);
        s.Host.Type("Mia");
        if (how == "enter") s.Host.Key(Key.Enter);
        else if (how == "escape") s.Host.Key(Key.Escape);
        else s.Host.Tap(new Vector2(750, 50));
        // All three ways end the edit and keep what was typed, Escape included; only OnSubmit
        // tells them apart.
        Assert.Equal(["Mia"], ended);
        Assert.Equal(submits ? ["Mia"] : [], submitted);
    }

    [Fact]
    public void Clipboard_keys_copy_cut_and_paste_within_the_limit()
    {
        var (s, input, _) = Field(limit: 8);
        input.ActivateInput();
        s.Host.Type("hello");
        s.Host.Key(Key.A, Key.LeftControl);
        s.Host.Key(Key.C, Key.LeftControl);
        Assert.Equal("hello", s.Events.Clipboard.GetText());
        // End drops the selection left by Ctrl+A; otherwise the paste would replace the text
        // instead of adding to it.
        s.Host.Key(Key.End);
        // Five characters of the limit of 8 are used, so "hello" is cut to "hel" rather than
        // refused.
        s.Host.Key(Key.V, Key.LeftControl);  // only three more fit
        Assert.Equal("hellohel", input.Text);
        s.Host.Key(Key.Left, Key.LeftShift);
        s.Host.Key(Key.X, Key.LeftControl);
        Assert.Equal(("hellohe", "l"), (input.Text, s.Events.Clipboard.GetText()));
    }

    [Fact]
    public void Editing_never_splits_a_character_made_of_several_code_units()
    {
        var (s, input, _) = Field(limit: 5);
        input.ActivateInput();
        s.Host.Type("ab😀");          // 4 code units
        s.Host.Type("😀");            // would make 6: it does not fit whole, so not at all
        Assert.Equal("ab😀", input.Text);
        // The emoji is two code units, so one step left takes the caret from 4 to 2, never to 3
        // between its halves.
        s.Host.Key(Key.Left);
        Assert.Equal(2, input.CaretPosition);
        s.Host.Key(Key.Right);
        s.Host.Key(Key.Backspace);
        Assert.Equal("ab", input.Text);
        // Six code units against a limit of 5. Cutting at 5 would strip the last letter of its
        // accent, so the whole letter goes and four units remain.
        input.Text = "e\u0301e\u0301e\u0301";  // accented letters as letter + combining mark
        Assert.Equal("e\u0301e\u0301", input.Text);
    }

    [Fact]
    public void Text_wider_than_the_field_scrolls_to_keep_the_caret_in_view()
    {
        var (s, input, _) = Field();
        var label = input.TextComponent!;
        input.ActivateInput();
        s.Host.Type(string.Concat(Enumerable.Repeat("wide text ", 12)));
        Assert.True(label.PreferredWidth > 600);
        var caret = label.GetCaretLocal(input.CaretPosition).X;
        // The caret position already includes the scroll, so it must lie inside the label's
        // rectangle, give or take half a unit at the right edge.
        Assert.InRange(caret, label.Transform.Rect.XMin, label.Transform.Rect.XMax + 0.5f);
        Assert.True(label.HorizontalScroll > 0);

        s.Host.Key(Key.Home);
        Assert.Equal(0, label.HorizontalScroll);
        Assert.Equal(label.Transform.Rect.XMin, label.GetCaretLocal(0).X, 2);
    }

    [Fact]
    public void Focus_moves_away_on_a_press_elsewhere_and_the_caret_blinks()
    {
        var (s, input, ended) = Field();
        s.Host.Tap(input.Element);
        s.Host.Type("Mo");
        // The caret is recognised in the draw list as an untextured quad less than 10 units wide.
        var caret = s.Draw.Commands.Count(c => c.Kind == DrawKind.Quad && c.Texture is null && c.P2.X - c.P0.X < 10);
        Assert.Equal(1, caret);
        // This wait lands in the hidden part of the blink, so no narrow quad may be drawn.
        s.Host.RunFor(input.CaretBlinkRate * 0.6);
        Assert.Equal(0, s.Draw.Commands.Count(c => c.Kind == DrawKind.Quad && c.P2.X - c.P0.X < 10));

        s.Host.Tap(new Vector2(750, 50));
        Assert.False(input.IsFocused);
        Assert.Equal(["Mo"], ended);
    }

    [Fact]
    public void Toggles_flip_on_click_notify_only_when_asked_and_stay_exclusive_in_a_group()
    {
        var s = new UIScene();
        var group = s.Box("group", 0, 0, 10, 10).AddComponent<ToggleGroup>();
        // Both toggles join one group, and each has a checkmark image whose Enabled flag mirrors
        // its state.
        Toggle Make(string name, float x)
        {
            var t = s.ImageBox(name, x, 0, 100, 100).Element.AddComponent<Toggle>();
            t.Checkmark = s.ImageBox("check", 0, 0, 20, 20, t.Element);
            t.Group = group;
            return t;
        }
        var a = Make("a", 0);
        var b = Make("b", 200);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"b={v}"));

        s.Host.Tap(a.Element);
        Assert.True(a.IsOn);
        Assert.True(a.Checkmark!.Enabled);
        s.Host.Tap(b.Element);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        s.Host.Tap(b.Element);                 // the last one on stays on
        Assert.True(b.IsOn);
        Assert.Equal(["a=True", "a=False", "b=True"], changes); // the old one turns off before the new one reports

        changes.Clear();
        // Silence applies to the whole group: b is turned off and loses its checkmark without
        // reporting it, so the group stays exclusive.
        a.SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.False(b.IsOn);
        Assert.False(b.Checkmark!.Enabled);
    }

    [Fact]
    public void A_button_tints_its_graphic_while_pressed_and_ignores_clicks_when_not_interactable()
    {
        var s = new UIScene();
        var element = s.Box("button", 0, 0, 100, 100);
        var button = element.AddComponent<Button>();
        element.AddComponent<Image>(); // the graphic may come after the control
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Press and release are sent in separate frames, unlike Tap, so that the pressed tint can
        // be read in between. The input takes screen positions, hence the conversion from canvas
        // units.
        s.Host.Loop.Input.PointerDown(s.Events.CanvasToScreen(new Vector2(50, 50)));
        s.Host.Step();
        Assert.Equal(ColorBlock.Default.Pressed, button.TargetGraphic!.TintColor);
        s.Host.Loop.Input.PointerUp(s.Events.CanvasToScreen(new Vector2(50, 50)));
        s.Host.Step();
        Assert.Equal((1, Color.White), (clicks, button.TargetGraphic.TintColor));

        button.Interactable = false;
        s.Host.Tap(button.Element);
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic.TintColor);
    }
}
