/*
 * Checks that comfort settings reach what is on the stage: text size, bubble size, typing speed,
 * audio gain and the tap hint. Most tests compare two measurements taken by Show, which opens one
 * fixed line in a new presenter, waits for it to finish and destroys it again. Settings arrive by
 * two routes, ReaderComfort.Apply and a TextLook added to the canvas, and a look that has been
 * added stays there for the rest of the test.
 */
using System.Numerics;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Res = Orvo.Engine.Resources.Resources;
using Orvo.Narrix;
using Orvo.Narrix.UI;
using Orvo.Narrix.Util;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;
using Orvo.Reader.Tests.TextNodes;

namespace Orvo.Reader.Tests.Comfort;

public class ComfortPresenterTests : StageTest
{
    /// <summary>
    /// Eighteen words, long enough that larger text makes the bubble taller; the typing test also
    /// counts its pieces by the spaces.
    /// </summary>
    private const string Line = "one two three four five six seven eight nine ten eleven twelve thirteen fourteen fifteen sixteen seventeen eighteen";

    private sealed record Shown(Vector2 Background, float FontSize, float TextHeight, double Seconds);

    /// <summary>Opens the line in a fresh speech bubble and waits until it is fully typed and its bubble settled.</summary>
    private Shown Show()
    {
        var node = Presenter<ChatUINode>();
        var chat = Node(Line);
        NarrixManager.Current = chat;
        var start = Host.Now;
        node.OnOpen(chat);
        var text = Child<TextLabel>(node, "Dialogue/Content")!;
        // Both conditions are needed: the opening animation must be over and the last piece typed.
        // The limit of 5 seconds makes a stuck line fail here.
        Assert.True(Host.RunUntil(() => !node.isOpenAni && text.Text == Line, 5));
        var seconds = Host.Now - start;
        // The time was taken before this wait, so the 0.6 s in which the bubble settles do not
        // count as typing time.
        Host.RunFor(0.6);
        var shown = new Shown(Child<Orvo.Engine.Component>(node, "Dialogue")!.Transform.SizeDelta, text.Style.Size, text.PreferredHeight, seconds);
        Orvo.Engine.Element.Destroy(node.Element);
        // One frame passes after the destruction, so a following Show starts without the old
        // bubble.
        Host.Step();
        return shown;
    }

    [Fact]
    public void With_every_setting_at_its_default_sizes_and_timings_are_those_of_a_stage_without_settings()
    {
        // Must be measured before the TextLook is added, as this is the stage without settings.
        var without = Show();

        var look = Canvas.AddComponent<TextLook>();
        ReaderComfort.Apply(ComfortSettings.Default);
        look.Scale = ComfortSettings.Default.TextScale;
        look.HighContrast = ComfortSettings.Default.HighContrast;
        var with = Show();

        Assert.Equal(without.Background, with.Background);
        Assert.Equal(without.FontSize, with.FontSize);
        Assert.Equal(without.Seconds, with.Seconds, 6);
        Assert.Equal(TextUINode.TypingStep, ReaderComfort.TypingStep);
    }

    [Fact]
    public void Larger_text_grows_the_bubble_to_fit_and_a_bubble_on_screen_fits_again_when_the_size_changes()
    {
        var normal = Show();
        var look = Canvas.AddComponent<TextLook>();
        look.Scale = ComfortSettings.TextScales[2];
        var large = Show();

        // The third text scale is 1.3. The wider font must show up as more height, while the
        // bubble's width stays the same.
        Assert.Equal(normal.FontSize * 1.3f, large.FontSize, 3);
        Assert.True(large.TextHeight > normal.TextHeight);
        Assert.True(large.Background.Y > normal.Background.Y);
        Assert.Equal(normal.Background.X, large.Background.X);

        // The size changes while a line is shown: its bubble follows at once.
        look.Scale = 1f;
        var node = Presenter<ChatUINode>();
        var chat = Node(Line);
        node.OnOpen(chat);
        Host.RunFor(1);
        var bubble = Child<Orvo.Engine.Component>(node, "Dialogue")!.Transform;
        var before = bubble.SizeDelta.Y;
        look.Scale = ComfortSettings.TextScales[2];
        // No frame is run between the change of scale and this check, so the bubble has to be
        // fitted within the setter call. The height from Show serves as the expected value.
        Assert.Equal(large.Background.Y, bubble.SizeDelta.Y, 1);
        Assert.True(bubble.SizeDelta.Y > before);
    }

    [Fact]
    public void New_settings_reach_the_stage_at_once_its_text_look_and_its_audio_levels()
    {
        var music = new Orvo.Engine.Element("Music", new Orvo.Engine.Element("Audio", Canvas)).AddComponent<Orvo.Engine.Audio.AudioSource>();
        var stage = Canvas.AddComponent<ComfortStage>();
        // The new stage gets a frame before its Look and the music's gain are read.
        Host.Step();
        Assert.Equal(1f, stage.Look!.Scale);
        Assert.Equal(1f, music.Gain);

        ReaderComfort.Apply(ComfortSettings.Default with { TextSize = 1, HighContrast = true, MusicVolume = 0.25f });
        // No step follows Apply, so the look and the gain must change during the call. Text size 1
        // stands for a scale of 1.15.
        Assert.Equal(1.15f, stage.Look.Scale);
        Assert.True(stage.Look.HighContrast);
        Assert.Equal(0.25f, music.Gain);
    }

    [Fact]
    public void The_tap_hint_pill_widens_with_its_text_and_never_shrinks_below_its_own_width()
    {
        var look = Canvas.AddComponent<TextLook>();
        var hint = Res.Load<Template>(Orvo.Narrix.Input.InputManager.TapTipsPath)!.Instantiate(Canvas)!;
        PillFit.AttachToTapTips(hint);
        Host.Step(2);
        var pill = hint.Find("Pill")!.Transform;
        var own = pill.SizeDelta.X;

        look.Scale = ComfortSettings.TextScales[2];
        var label = hint.Find("Pill/Label")!.GetComponent<TextLabel>()!;
        // The pill need not grow if the larger text still fits, so either the text fills its label
        // or the pill is wider than before. The next check holds in both cases: the text never
        // exceeds the label.
        Assert.True(label.PreferredWidth > label.Transform.Width - 1e-3 || pill.SizeDelta.X > own);
        Assert.True(label.PreferredWidth <= label.Transform.Width + 1e-3);
        look.Scale = 1f;
        Assert.Equal(own, pill.SizeDelta.X);
    }

    [Theory]
    [InlineData(ComfortSettings.SlowTypingStep)]
    [InlineData(0f)]   // the whole text at once
    public void The_typing_step_follows_the_reader_setting(float step)
    {
        ReaderComfort.Apply(ComfortSettings.Default with { TypingStep = step });
        var seconds = Show().Seconds;
        var pieces = Line.Split(' ').Length;
        // With a step of 0 only the pause is left; otherwise each of the 18 words adds one step.
        var expected = TextUINode.CloseAniPause + pieces * step;
        // A piece can appear only on a frame, so up to one frame per piece is allowed on top, plus
        // 0.1 s.
        Assert.InRange(seconds, expected - 1e-6, expected + pieces * Frame + 0.1);
    }
}
