/*
 * Covers the title bar: the story name, the sliding home and settings buttons, the countdown that
 * hides them, and the reports sent to the host. Tests set the static reading position in
 * NarrixManager, act on Title or tap its elements, then run the clock past a slide or countdown.
 * Button positions are measured from the bar's centre, so half its width marks an edge. The back
 * action is tested here too, since it leads to the same exit request as the home button.
 */
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.Chrome;

public class TitleBarTests : ChromeTest
{
    private Element Bar => Title.Element;

    [Fact]
    public void The_story_name_of_chapter_3_never_wraps_and_its_background_follows_the_text()
    {
        // Set before the name, because SetStoryName builds the chapter number into the text.
        NarrixManager.ChapterIndex = 3;
        Title.SetStoryName("The Moon Café");

        // Every space is a non-breaking one, including those around the bar sign, which leaves the
        // label no place to wrap.
        Assert.Equal("The\u00A0Moon\u00A0Café\u00A0\u00A0|\u00A0\u00A0Ch\u00A03", Title.StoryNameText);
        Assert.DoesNotContain(' ', Title.StoryNameText);
        Assert.True(Title.IsStoryNameShown);
        var label = Root.Find("Chrome/TopTitle/Text")!.GetComponent<Orvo.Engine.UI.TextLabel>()!;
        Assert.Equal(Math.Min(label.PreferredWidth, label.Transform.Rect.Width) + 100, Title.StoryNameBackgroundWidth, 2);

        // Far wider than the label, so the background stops at the label's own width plus 100
        // instead of following the text.
        Title.SetStoryName(new string('W', 200));
        Assert.Equal(label.Transform.Rect.Width + 100, Title.StoryNameBackgroundWidth, 2);

        Title.SetStoryName("");
        Assert.Equal("", Title.StoryNameText);
        Assert.False(Title.IsStoryNameShown);
        Assert.False(Root.Find("Chrome/TopTitle/StoryName")!.ActiveSelf);
    }

    [Fact]
    public void The_bar_opens_with_the_name_for_ten_seconds_and_the_buttons_out_of_sight()
    {
        NarrixManager.ChapterIndex = 1;
        Title.SetStoryName("Book");
        Assert.False(Title.IsShown);
        // Beyond the left edge, so the button is out of sight.
        Assert.True(Title.HomePosition.X < -Bar.Transform.Rect.Width / 2);
        // The two waits, 9.5 s and then 1 s, fall on either side of the ten-second limit.
        Host.RunFor(9.5);
        Assert.True(Title.IsStoryNameShown);
        Host.RunFor(1);
        Assert.False(Title.IsStoryNameShown);
        // The opening display of the name is not reported as a turn of the bar.
        Assert.Empty(Reports(TopTitle.TagAction));
    }

    [Fact]
    public void A_tap_on_the_shown_bar_restarts_the_countdown_and_reports_a_tap()
    {
        var w = Bar.Transform.Rect.Width;
        Title.ShowTopTitle(true);
        Host.RunFor(Title.MoveTime + 0.05);
        // Shown buttons sit 120 inside the edge and hidden ones 120 outside: a width of 1242 gives
        // -501 and -741 for home.
        Assert.Equal(-w / 2 + 120, Title.HomePosition.X, 1);
        Assert.Equal(w / 2 - 120, Title.SettingPosition.X, 1);

        Host.RunFor(6);
        Tap(Bar);
        // By now more than 15 s have passed since the bar was shown, so it can be visible only
        // because the tap started the count anew.
        Host.RunFor(9);
        Assert.True(Title.IsShown);
        Host.RunFor(1.2 + Title.MoveTime);
        Assert.False(Title.IsShown);
        Assert.Equal(-w / 2 - 120, Title.HomePosition.X, 1);

        // One report for the showing and one for the tap; the hiding by countdown adds none.
        Assert.Equal(["1", "2"], Reports(TopTitle.TagAction).Select(r => RecordingAdapter.Field(r, "turn_type")));
    }

    [Fact]
    public void A_bar_that_may_not_show_hides_at_once_and_ignores_taps()
    {
        Title.ShowTopTitle(false);
        Title.SetIsCanShow(false);
        Assert.False(Title.IsShown);
        Assert.False(Title.IsCountingDown);
        Tap(Bar);
        Title.ShowTopTitle(true);
        Assert.False(Title.IsShown);
        // The single report belongs to the first call; the refused tap and the refused showing
        // send nothing.
        Assert.Single(Reports(TopTitle.TagAction));
    }

    [Fact]
    public void Title_reports_carry_where_the_reader_is()
    {
        NarrixManager.BookId = "b1";
        NarrixManager.BookName = "Book";
        NarrixManager.ChapterId = "c1";
        NarrixManager.ChapterName = "One";
        // Only the current node is given, so the next id is known from it while the next content
        // and both previous fields are sent as empty strings.
        NarrixManager.Current = new Orvo.Narrix.Core.ChatInfoModel { id = "n1", content = "Hi", next_id = "n2" };
        Title.ShowTopTitle(false);
        // Compares the whole text, so a change in field order or in turn_type being a bare number
        // fails here too.
        Assert.Equal("{\"action\":\"ydq_tag_bg\",\"item_id\":\"b1\",\"item_name\":\"Book\",\"chapter_id\":\"c1\",\"chapter_name\":\"One\"," +
                     "\"node_id\":\"n1\",\"node_content\":\"Hi\",\"prev_node_id\":\"\",\"prev_node_content\":\"\",\"next_node_id\":\"n2\"," +
                     "\"next_node_content\":\"\",\"turn_type\":2}", Reports(TopTitle.TagAction).Single());
    }

    [Fact]
    public void Home_leaves_through_the_host_once_and_then_rests_a_second()
    {
        Title.HomeCanClick();
        Title.ShowTopTitle(true);
        Host.RunFor(1);
        var home = Root.Find("Chrome/TopTitle/Home")!;
        Tap(home);
        // Falls within the one-second rest and must add neither a request nor a report.
        Tap(home);
        Assert.Single(Bridge.Requests, r => r.Api == "nx_exit_reader");
        Assert.Single(Reports(TopTitle.ExitAction));
        Host.RunFor(1.1);
        Tap(home);
        Assert.Equal(2, Bridge.Requests.Count(r => r.Api == "nx_exit_reader"));
    }

    [Fact]
    public void Settings_button_opens_the_settings_and_reports_it()
    {
        Title.ShowTopTitle(true);
        Host.RunFor(1);
        // The second's wait above lets the button slide into view first.
        Tap(Root.Find("Chrome/TopTitle/Setting")!);
        Assert.True(Popups.Get<SettingPopup>()!.Element.ActiveInHierarchy);
        Assert.Single(Reports(TopTitle.SettingAction));
    }

    [Fact]
    public void Escape_asks_the_home_question_and_a_second_escape_closes_it()
    {
        Assert.True(ChromeStage.HandleBack());
        var question = Popups.Get<HomeQuestionPopup>()!;
        Assert.True(question.Element.ActiveInHierarchy);
        Assert.True(ChromeStage.HandleBack());
        Assert.False(question.Element.ActiveInHierarchy);
        Assert.DoesNotContain(Bridge.Requests, r => r.Api == "nx_exit_reader");

        // Closing by escape only hid the popup, so this press shows it again and the instance held
        // in question can still be tapped.
        ChromeStage.HandleBack();
        Tap(question.Element.Find("Panel/Leave")!);
        Assert.Single(Bridge.Requests, r => r.Api == "nx_exit_reader");
    }

    [Fact]
    public void Conversation_colours_swap_the_pictures_and_other_values_change_nothing()
    {
        var icon = Root.Find("Chrome/TopTitle/Home/Icon")!.GetComponent<Orvo.Engine.UI.Image>()!;
        Title.ChangeTopTileStatus(2);
        Assert.Same(Title.homeIconBlack, icon.Sprite);
        // Sent while the black icon is showing, so falling back to the red one would be noticed.
        Title.ChangeTopTileStatus(7);
        Assert.Same(Title.homeIconBlack, icon.Sprite);
        Title.ChangeTopTileStatus(1);
        Assert.Same(Title.homeIconRed, icon.Sprite);
        // Without this, the checks above would also pass if both fields held the same picture.
        Assert.NotSame(Title.homeIconRed, Title.homeIconBlack);
    }

    [Fact]
    public void The_buttons_keep_to_the_edges_when_the_window_changes_proportions()
    {
        Title.ShowTopTitle(true);
        Host.RunFor(1);
        Host.Loop.Screen.SetSize(1600, 2688);
        // The frames let the layout take up the new size before the width is read; the buttons
        // must follow without another showing.
        Host.Step(2);
        var w = Bar.Transform.Rect.Width;
        Assert.True(w > 1242);
        Assert.Equal((-w / 2 + 120, w / 2 - 120), (Title.HomePosition.X, Title.SettingPosition.X));
    }
}
