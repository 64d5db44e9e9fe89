/*
 * Plays the popup shown at a chapter's end, from the gift and its optional advert through the
 * flying diamonds to the request for the next chapter. Show puts the gift into NarrixManager's
 * static fields, opens the popup and answers its balance request; the test then taps buttons and
 * answers for the host through Bridge. With a gift, the flight follows a collect answer and the
 * popup then closes and asks for the next chapter. Without one, a countdown leads there.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Popup;
using Orvo.Reader.Tests.Flow;

namespace Orvo.Reader.Tests.Chrome;

public class ChapterEndRewardTests : ChromeTest
{
    public ChapterEndRewardTests()
    {
        NarrixManager.BookId = "b1";
        NarrixManager.ChapterId = "c1";
        NarrixManager.ChapterIndex = 4;
        NarrixManager.Current = new ChatInfoModel { id = "end", type = "chat", content = "Bye", end = true };
    }

    /// <summary>
    /// The fields must be set before the popup opens, as they decide what it shows: a gift of 0
    /// gives the countdown, and an advert with a multiplier gives the two-button choice. The step
    /// lets the balance request go out before it is answered.
    /// </summary>
    private ChapterEndRewardPopup Show(int gift, int ad = 0, int multiplier = 0, long balance = 100)
    {
        NarrixManager.EndDiamondNum = gift;
        NarrixManager.IsHaveEndGiftAd = ad;
        NarrixManager.RewardMultiplier = multiplier;
        NarrixManager.EndDiamondId = "g1";
        var popup = Popups.OpenPopup<ChapterEndRewardPopup>()!;
        Host.Step();
        foreach (var _ in Bridge.Requests.Where(r => r.Api == "nx_get_diamond_number"))
            Bridge.Answer("nx_get_diamond_number", $$"""{"diamond_number":"{{balance}}"}""");
        return popup;
    }

    /// <summary>
    /// Runs just past the entrance, during which taps on the claim and advert buttons are ignored.
    /// </summary>
    private void Unlock() => Host.RunFor(ChapterEndRewardPopup.EntranceSeconds + 0.05);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private int Sent(string api) => Bridge.Requests.Count(r => r.Api == api);

    /// <summary>
    /// Throws when no such request was sent, so reading a field also proves that the request went
    /// out.
    /// </summary>
    private string LastData(string api) => Bridge.Requests.Last(r => r.Api == api).Data;

    /// <summary>
    /// These fields are static and would carry a gift or a finished book into the next test.
    /// </summary>
    public override void Dispose()
    {
        NarrixManager.EndDiamondNum = NarrixManager.IsHaveEndGiftAd = NarrixManager.RewardMultiplier = NarrixManager.BookStatus = 0;
        NarrixManager.EndDiamondId = "";
        NarrixManager.IsGetingNextChapter = false;
        base.Dispose();
    }

    [Fact]
    public void An_advert_multiplies_a_gift_of_5_by_3_and_15_diamonds_fly_a_tenth_of_a_second_apart()
    {
        var popup = Show(5, ad: 1, multiplier: 3);
        Assert.Equal(("Chapter 4 completed", "+5"), (popup.Title, popup.NumText));
        Assert.False(popup.ConfirmButton!.Element.ActiveSelf);
        Assert.Single(Reports(ChapterEndRewardPopup.AdShowAction));
        Assert.Single(Reports(ChapterEndRewardPopup.ShowAction));
        Unlock();

        Tap(popup.AdDoubleButton!.Element);
        Assert.Single(Reports(ChapterEndRewardPopup.AdClickAction));
        Assert.Equal(("g1", "end", "Bye"), (RecordingAdapter.Field(LastData("nx_end_diamondgiftaddouble"), "diamond_id"),
            RecordingAdapter.Field(LastData("nx_end_diamondgiftaddouble"), "node_id"), RecordingAdapter.Field(LastData("nx_end_diamondgiftaddouble"), "node_content")));
        // The advert was watched to the end: 5 times 3 gives +15, and a single confirm button
        // replaces the advert button. The diamonds are not collected until that button is tapped.
        Bridge.Answer("nx_end_diamondgiftaddouble", """{"doubleMark":1}""");
        Assert.Equal(("Congratulations", "+15"), (popup.Title, popup.NumText));
        Assert.True(popup.ConfirmButton.Element.ActiveSelf);
        Assert.False(popup.AdDoubleButton.Element.ActiveSelf);

        Tap(popup.ConfirmButton.Element);
        Assert.Single(Reports(ChapterEndRewardPopup.DoubleClaimAction));
        Assert.Equal("1", RecordingAdapter.Field(LastData("nx_end_diamondgiftcollect"), "doubleMark"));
        Bridge.Answer("nx_end_diamondgiftcollect", """{"diamondQuantity":15}""");

        Assert.Equal(15, popup.ArrivalTimes.Count);
        // Fifteen diamonds land 0.1 s apart, so the last arrives 1.4 s after the first.
        Assert.All(popup.ArrivalTimes.Zip(popup.ArrivalTimes.Skip(1)), p => Assert.Equal(0.1f, p.Second - p.First, 4));
        Assert.Equal(ChapterEndRewardPopup.FlyFirstDelay + ChapterEndRewardPopup.FlySeconds, popup.ArrivalTimes[0], 4);
        Assert.Equal(15, popup.diamondFlys.Count(d => d.ActiveSelf));
        // The balance still shows the old amount, because it rises as diamonds arrive and not when
        // the host answers.
        Assert.Equal("100", popup.BalanceText);

        Host.RunFor(popup.ArrivalTimes[^1] + 0.05);
        Assert.Equal("115", popup.BalanceText);
        Assert.Equal(0, Sent("nx_get_next_chapter"));
        // The popup stays a moment after the last arrival, so the request for the next chapter is
        // checked both before and after that pause.
        Host.RunFor(1.2);
        Assert.False(popup.IsShown);
        Assert.Equal(1, Sent("nx_get_next_chapter"));
    }

    [Fact]
    public void A_gift_of_one_flies_straight_without_the_scatter_or_the_hold()
    {
        var popup = Show(1);
        Unlock();
        Tap(popup.ConfirmButton!.Element);
        Assert.Equal("0", RecordingAdapter.Field(LastData("nx_end_diamondgiftcollect"), "doubleMark"));
        Bridge.Answer("nx_end_diamondgiftcollect", """{"diamondQuantity":1}""");
        var flying = Assert.Single(popup.diamondFlys);
        // A single diamond has no first delay, so it arrives after FlySeconds alone.
        Assert.Equal([ChapterEndRewardPopup.FlySeconds], popup.ArrivalTimes);

        var start = Flat(flying.Transform.LocalPosition);
        var icon = popup.Element.Find("DiamondBg/TopDiamond")!;
        // Converts the icon's centre into the space of the diamond's parent, so that it can be
        // compared with the diamond's local position.
        var target = flying.Parent!.Transform.WorldToLocalPoint(icon.Transform.WorldRect.Center);
        Host.RunFor(0.1);
        // Shrinking, and on the straight line to the balance, from the first moment.
        var at = Flat(flying.Transform.LocalPosition);
        Assert.True(flying.Transform.LocalScale.X < 1f);
        Assert.True(Vector2.Distance(start, at) > 1f);
        // On a straight line the way covered and the way left add up to the whole distance; a
        // detour would make the sum larger.
        Assert.Equal(Vector2.Distance(start, target), Vector2.Distance(start, at) + Vector2.Distance(at, target), 0.5f);
        Host.RunFor(0.4);
        Assert.Equal("101", popup.BalanceText);
    }

    /// <summary>
    /// A gift of 20 flies as 20 diamonds and one of 21 still as 20, so a diamond may stand for more
    /// than one. The total must come out exactly all the same: 7 and 21 give 28.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(21, 20)]
    [InlineData(1000, 20)]
    [InlineData(99_999, 20)]
    public void A_large_gift_flies_at_most_20_and_the_balance_ends_on_the_exact_total(int gift, int flying)
    {
        var popup = Show(gift, balance: 7);
        Unlock();
        Tap(popup.ConfirmButton!.Element);
        Bridge.Answer("nx_end_diamondgiftcollect", $$"""{"diamondQuantity":{{gift}}}""");
        Assert.Equal(flying, popup.diamondFlys.Count);
        var seen = new List<long>();
        Host.RunUntil(() =>
        {
            // Notes the balance whenever it changes. The list equals its own sorted copy only if
            // the number never went down on the way.
            if (seen.Count == 0 || seen[^1] != popup.diamondNum) seen.Add(popup.diamondNum);
            return popup.diamondNum == 7 + gift;
        }, 5);
        Assert.Equal(7 + gift, popup.diamondNum);
        Assert.Equal(DiamondNumText.GetDiamondNumStr(7 + gift), popup.BalanceText);
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void Without_a_gift_it_counts_3s_2s_1s_0s_and_asks_for_the_next_chapter()
    {
        var popup = Show(0);
        var shown = new List<string>();
        Host.RunUntil(() =>
        {
            if (shown.Count == 0 || shown[^1] != popup.TimeLeftText) shown.Add(popup.TimeLeftText);
            return Sent("nx_get_next_chapter") > 0;
        }, 5);
        // The last second ends with 0s on screen, and the request follows about 3 s after the
        // start.
        Assert.Equal(["3s", "2s", "1s", "0s"], shown);
        Assert.InRange(Now, 3.0, 3.1);
        Assert.False(popup.IsShown);
        Assert.True(popup.EndButton!.Element.ActiveSelf);
        Assert.False(popup.ConfirmButton!.Element.ActiveInHierarchy);
        // Runs on for as long again to show that the countdown does not ask a second time.
        Host.RunFor(3);
        Assert.Equal(1, Sent("nx_get_next_chapter"));
    }

    [Fact]
    public void EndBtn_during_the_countdown_asks_at_once_and_stops_the_countdown()
    {
        var popup = Show(0);
        // Two full seconds have gone from the 3, which leaves 1s on show.
        Host.RunFor(2.05);
        Assert.Equal("1s", popup.TimeLeftText);
        Tap(popup.EndButton!.Element);
        Assert.Equal(1, Sent("nx_get_next_chapter"));
        // The value -1 marks a countdown that has stopped; the text stays at 1s afterwards and no
        // second request follows.
        Assert.Equal(-1, popup.waitEndTime);
        Host.RunFor(3);
        Assert.Equal("1s", popup.TimeLeftText);
        Assert.Equal(1, Sent("nx_get_next_chapter"));
    }

    [Fact]
    public void Clicks_in_the_first_1_6_seconds_do_nothing()
    {
        var popup = Show(5, ad: 1, multiplier: 2);
        // Compares the total of messages, so an ignored tap may not send even a report.
        var before = Bridge.Sent.Count;
        Host.RunFor(1.5);
        foreach (var button in new[] { popup.AdDoubleButton!, popup.DirectClaimButton! })
            Tap(button.Element);
        Assert.Equal(before, Bridge.Sent.Count);

        // Brings the time to 1.65 s, just past the lock, where the same button works.
        Host.RunFor(0.15);
        Tap(popup.DirectClaimButton!.Element);
        Assert.Equal(1, Sent("nx_end_diamondgiftcollect"));
        Assert.Single(Reports(ChapterEndRewardPopup.ClaimAction));
    }

    [Fact]
    public void A_failed_advert_unlocks_and_changes_nothing_and_a_refused_collect_moves_on_without_a_flight()
    {
        var popup = Show(5, ad: 1, multiplier: 2);
        Unlock();
        Tap(popup.AdDoubleButton!.Element);
        // A doubleMark of 0 means the advert brought nothing: the gift stays at +5, the buttons
        // unlock, and the plain claim is still open.
        Bridge.Answer("nx_end_diamondgiftaddouble", """{"doubleMark":0}""");
        Assert.Equal(("Chapter 4 completed", "+5", false), (popup.Title, popup.NumText, popup.IsLocked));
        Assert.True(popup.AdDoubleButton.Element.ActiveSelf);

        Tap(popup.DirectClaimButton!.Element);
        // A quantity that is not a number starts no flight, yet the reader is not held up: the
        // popup closes and the next chapter is requested.
        Bridge.Answer("nx_end_diamondgiftcollect", """{"diamondQuantity":"nothing"}""");
        Assert.False(popup.IsShown);
        Assert.Empty(popup.diamondFlys);
        Assert.Equal(1, Sent("nx_get_next_chapter"));
    }

    /// <summary>
    /// There is no Unlock here on purpose, since leaving must work during the entrance. The exit
    /// report carries the next node's keys with empty values, while the show report leaves the id
    /// key out.
    /// </summary>
    [Fact]
    public void Home_leaves_even_while_locked_and_reports_an_empty_next_node()
    {
        var popup = Show(5);
        Tap(popup.HomeButton!.Element);
        Assert.Equal(1, Sent("nx_exit_reader"));
        var report = Assert.Single(Reports(ChapterEndRewardPopup.ExitAction));
        Assert.Equal(("end", "", ""), (RecordingAdapter.Field(report, "node_id"), RecordingAdapter.Field(report, "next_node_id"), RecordingAdapter.Field(report, "next_node_content")));
        Assert.DoesNotContain("next_node_id", Reports(ChapterEndRewardPopup.ShowAction).Single());
    }

    [Fact]
    public void The_node_layer_pre_loads_it_hidden_once_the_first_node_opens_and_the_story_s_show_uses_that_one()
    {
        var nodes = new Element("Nodes", Root).AddComponent<Orvo.Narrix.UI.Node.UINodeManager>();
        // The way to the first node does not make it.
        Host.RunFor(1);
        Assert.Null(Popups.Get<ChapterEndRewardPopup>());
        nodes.OnOpenNode(new ChatInfoModel { id = "n1", type = "chat", content = "Hi" }, null);
        // Opening the node only starts the pre-load; the popup appears some frames later, which
        // the wait below allows for.
        Assert.Null(Popups.Get<ChapterEndRewardPopup>());
        Assert.True(Host.RunUntil(() => Popups.Get<ChapterEndRewardPopup>() is not null, 5));
        var preloaded = Popups.Get<ChapterEndRewardPopup>()!;
        Assert.False(preloaded.IsShown);
        // Opening it for real must reuse the hidden popup rather than build a second one.
        Assert.Same(preloaded, Show(3));
        Assert.True(preloaded.IsShown);
    }

    /// <summary>
    /// The first back opens the question over the popup and the second closes that question, so the
    /// chapter end stays shown through both.
    /// </summary>
    [Fact]
    public void Escape_at_the_chapter_end_asks_before_leaving_and_keeps_the_popup()
    {
        var popup = Show(0);
        Assert.True(ChromeStage.HandleBack());
        Assert.True(popup.IsShown);
        Assert.True(Popups.Get<HomeQuestionPopup>()!.Element.ActiveSelf);
        Assert.True(ChromeStage.HandleBack());
        Assert.False(Popups.Get<HomeQuestionPopup>()!.Element.ActiveSelf);
        Assert.True(popup.IsShown);
    }

    [Fact]
    public void The_last_chapter_says_book_completed()
    {
        // With a BookStatus of 1 the title names the book instead of chapter 4, even when there is
        // a gift.
        NarrixManager.BookStatus = 1;
        Assert.Equal("Book completed", Show(5).Title);
    }
}
