/*
 * Checks the auto-read timer and the tap counter behind the bar's entry, in virtual time run by
 * the host. AutoReadAction starts a countdown for the open node; its action runs when the time is
 * up if auto-read is on, and is stored for a later OpenAutoRead if it is off. A manual tap or a
 * newly opened node drops the action. Init sets the book's switch, the number of taps needed and
 * the seconds per word.
 */
using Orvo.Narrix;
using Orvo.Narrix.Input;
using Orvo.Narrix.Util;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Reader.Tests.AutoRead;

public class AutoReadManagerTests : AutoReadStageTest
{
    /// <summary>
    /// Four words at 0.5 s make 2 s, which is raised to 3 s; 30 words at 0.2 s make 6 s. Zero,
    /// negative, NaN and infinite times fall back to 0.5 s, so ten words wait 5 s.
    /// </summary>
    [Theory]
    [InlineData(4, 0.5f, 3.0)]     // the minimum
    [InlineData(10, 0.5f, 5.0)]
    [InlineData(30, 0.2f, 6.0)]
    [InlineData(10, 0f, 5.0)]      // not a positive finite time per word: 0.5 s
    [InlineData(10, -1f, 5.0)]
    [InlineData(10, float.NaN, 5.0)]
    [InlineData(10, float.PositiveInfinity, 5.0)]
    public void A_text_waits_the_longer_of_3_s_and_its_words_times_the_time_per_word(int words, float perWord, double seconds)
    {
        Manager.Init(1, 5, perWord);
        Manager.OpenAutoRead();
        var ran = 0;
        Open("n1");
        Manager.AutoReadAction(words, () => ran++);
        // Looks 0.05 s before and 0.05 s after the due time, so a timer that is early or late by
        // more fails.
        Host.RunFor(seconds - 0.05);
        Assert.Equal(0, ran);
        Host.RunFor(0.1);
        Assert.Equal(1, ran);
    }

    public enum AfterEnd { Play, TapThenPlay, NextNodeThenPlay }

    [Theory]
    [InlineData(AfterEnd.Play, 1)]
    [InlineData(AfterEnd.TapThenPlay, 0)]
    [InlineData(AfterEnd.NextNodeThenPlay, 0)]
    public void A_timer_that_ends_while_off_goes_on_at_play_only_while_its_node_is_untouched(AfterEnd after, int runs)
    {
        var ran = 0;
        Open("n1");
        Manager.AutoReadAction(4, () => ran++);
        // Four words wait the minimum of 3 s, so the timer has ended by now with auto-read still
        // off.
        Host.RunFor(3.1);
        Assert.Equal(0, ran);
        Assert.True(Manager.HasStoredAction);
        if (after == AfterEnd.TapThenPlay) Manager.StopAutoReadActionAndAddClickCount();
        if (after == AfterEnd.NextNodeThenPlay) Open("n2");
        Manager.OpenAutoRead();
        Host.Step();
        Assert.Equal(runs, ran);
    }

    [Fact]
    public void A_countdown_of_one_node_never_goes_on_from_the_next()
    {
        Manager.OpenAutoRead();
        var ran = new List<string>();
        Open("n1");
        Manager.AutoReadAction(10, () => ran.Add("n1"));
        Host.RunFor(2);
        Open("n2");
        Host.RunFor(10);
        Assert.Empty(ran);
        Assert.False(Manager.IsCounting);
    }

    /// <summary>
    /// The stored number is not a plain count: with 5 taps needed the fifth writes 100, and with 1
    /// needed the second writes 2. Further taps leave it there.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1, 2, 3, 4, 100, 100 }, new[] { false, false, false, false, true, true })]
    [InlineData(1, new[] { 1, 2, 2 }, new[] { false, true, true })]
    public void Manual_taps_are_counted_until_the_entry_is_earned(int sparkCount, int[] stored, bool[] earned)
    {
        Manager.Init(1, sparkCount, 0.5f);
        for (var i = 0; i < stored.Length; i++)
        {
            Manager.StopAutoReadActionAndAddClickCount();
            Assert.Equal(stored[i], LocalRecords.GetInt(AutoReadManager.SparkCountLocalKey, -1));
            Assert.Equal(earned[i], Manager.IsCanShowAutoReadEntry());
        }
    }

    [Fact]
    public void An_unreadable_tap_count_counts_as_earned_and_a_switched_off_book_counts_nothing()
    {
        LocalRecords.SetString(AutoReadManager.SparkCountLocalKey, "lots");
        Assert.True(Manager.IsCanShowAutoReadEntry());

        LocalRecords.DeleteKey(AutoReadManager.SparkCountLocalKey);
        Manager.Init(0, 5, 0.5f);
        Manager.StopAutoReadActionAndAddClickCount();
        Assert.False(LocalRecords.HasKey(AutoReadManager.SparkCountLocalKey));
        Manager.AutoReadAction(4, () => { });
        Assert.False(Manager.IsCounting);
    }

    [Fact]
    public void A_choice_node_hides_the_bar_and_its_question_starts_no_timer()
    {
        EarnEntry();
        GuidManager.MarkLearnt(GuidType.AutoReade);
        Open("n1");
        Host.RunFor(0.5);
        Assert.True(Bar.IsCanShow);

        Open("q1", "select_chat");
        InputManager.BeginShowTextUI(6, null, true);
        Host.RunFor(0.5);
        Assert.False(Manager.IsCounting);
        Assert.False(Bar.IsCanShow);
        Assert.Equal(AutoReadUI.BarHiddenX, Bar.BarX, 1);
        Assert.Equal(AutoReadUI.TabHiddenX, Bar.TabX, 1);
        // Even a direct Show must not bring the tab in on a choice node.
        Bar.Show();
        Host.RunFor(0.5);
        Assert.Equal(AutoReadUI.TabHiddenX, Bar.TabX, 1);
    }
}
