/*
 * Drives the auto-read bar through real taps, key presses and focus changes, and checks the
 * manager's state, the bar's place and the reports sent to the host. The base class supplies the
 * stage: EarnEntry taps until the bar may be offered, and Open shows a node to the manager and
 * then to the bar. Marking the guide as learnt beforehand keeps it from showing in tests that are
 * not about it.
 */
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Narrix.UI.Popup;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.AutoRead;

public class AutoReadBarTests : AutoReadStageTest
{
    [Fact]
    public void The_first_showing_points_the_guide_at_play_and_play_turns_auto_read_on_and_reports()
    {
        EarnEntry();
        Open("n1");
        Host.Step();
        Assert.True(Guide.IsGuiding);
        Assert.Equal(GuidType.AutoReade, Guide.CurrentGuidType);
        var play = Bar.PlayButton!.Element;
        // While the guide shows, the button is lifted out of the bar into the popup; after the tap
        // its parent is controlBg again.
        Assert.Same(GuidePopup!.Element, play.Parent);

        Tap(play);
        Host.Step();
        Assert.True(Manager.IsOpen);
        Assert.False(Guide.IsGuiding);
        Assert.Equal("controlBg", play.Parent!.Name);
        Assert.True(GuidManager.IsLearnt(GuidType.AutoReade));
        Assert.True(Bar.IsPauseShown);
        var report = Assert.Single(Reports(AutoReadUI.StartAction));
        Assert.Equal("""{"action":"Autoplay_start","item_id":"b1","item_name":"Book","chapter_id":"c1","node_id":"n1"}""", report);

        // The bar goes 2 s after play, and its tab comes back in.
        Host.RunFor(2.8);
        Assert.Equal(AutoReadUI.BarHiddenX, Bar.BarX, 1);
        Assert.Equal(AutoReadUI.TabShownX, Bar.TabX, 1);
        Tap(Bar.TabButton!.Element);
        Host.RunFor(0.4);
        Assert.Equal(AutoReadUI.BarShownX, Bar.BarX, 1);
        Assert.Single(Reports(AutoReadUI.ExpandAction));
        Tap(Bar.PauseButton!.Element);
        Host.Step();
        Assert.False(Manager.IsOpen);
        Assert.Single(Reports(AutoReadUI.PauseAction));
    }

    [Theory]
    [InlineData("chat")]
    [InlineData("select_chat")]   // a node without the bar: focus loss still stops reading on
    public void Losing_the_focus_turns_auto_read_off_and_the_focus_back_shows_play(string type)
    {
        EarnEntry();
        GuidManager.MarkLearnt(GuidType.AutoReade);
        Open("n1");
        Manager.OpenAutoRead();
        Open("n2", type);
        Host.RunFor(0.5);

        Host.Loop.ReportFocus(false);
        Assert.False(Manager.IsOpen);
        Host.Loop.ReportFocus(true);
        Host.RunFor(0.5);
        // Only the chat node brings the bar back into view. The select_chat node keeps it away,
        // though play is still the button it would show.
        Assert.Equal(type == "chat", Bar.BarX < 1);
        Assert.True(Bar.IsPlayShown);
        Assert.Contains("OnApplicationFocus--False", Messages(LogType.Log));
    }

    [Fact]
    public void The_A_key_toggles_auto_read_once_the_entry_is_earned_but_not_while_typing_a_name()
    {
        GuidManager.MarkLearnt(GuidType.AutoReade);
        Open("n1");
        // The key does nothing before the entry is earned, even on an open node.
        Host.Key(Key.A);
        Assert.False(Manager.IsOpen);

        EarnEntry();
        Host.Key(Key.A);
        Assert.True(Manager.IsOpen);
        Host.Key(Key.A);
        Assert.False(Manager.IsOpen);

        var field = new Element("Name", Root);
        var input = field.AddComponent<Orvo.Engine.UI.TextInput>();
        // With a text input focused, the same key that toggled above must leave auto-read alone.
        EventSystem.Of(Host.Loop).SetFocus(input);
        Host.Key(Key.A);
        Assert.False(Manager.IsOpen);
    }
}
