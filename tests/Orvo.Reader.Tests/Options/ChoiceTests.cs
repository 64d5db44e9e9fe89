/*
 * Tests choices from the reader's side: which options appear and how they look, what a tap sends
 * to the host, and how the host's answer moves the story on or hands the options back. A typical
 * test builds a chapter with Choice and Price, calls Start, waits with Shown, taps, answers and
 * then checks the current node and the stored records. Member status, free counts and purchases
 * are set after Start and before the options are awaited. In the standard chapter o1, o2 and o3
 * lead to n1, n2 and n3, so the node reached tells which option was taken.
 */
using System.Globalization;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Operation;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Options;

public class ChoiceTests : ChoiceStage
{
    /// <summary>
    /// The options argument is the inside of a JSON array, quotes included. Text in next goes into
    /// q1 right after that array and text in more goes after n3, so both must start with a comma.
    /// </summary>
    private static string Choice(string options, string more = "", string next = "") => $$"""
        "q1": { "id": "q1", "type": "select_chat", "content": "Which one?", "options": [{{options}}]{{next}} },
        "o1": { "id": "o1", "type": "option_chat", "content": "The free one", "next_id": "n1" },
        "o2": { "id": "o2", "type": "option_chat", "content": "The paid one", "next_id": "n2" },
        "o3": { "id": "o3", "type": "option_chat", "content": "The third", "next_id": "n3" },
        "n1": { "id": "n1", "type": "chat", "content": "One", "end": true },
        "n2": { "id": "n2", "type": "chat", "content": "Two", "end": true },
        "n3": { "id": "n3", "type": "chat", "content": "Three", "end": true }{{more}}
        """;

    /// <summary>
    /// The price is written as a JSON string, which lets a test pass something that is not a
    /// number.
    /// </summary>
    private static string Price(string id, string price, string unit = "coin") =>
        $$"""{ "{{id}}": { "playing": { "coin_number": "{{price}}", "action_type": "{{unit}}" } } }""";

    private static int Percent(string badge) => int.Parse(badge.TrimEnd('%', ' '), CultureInfo.InvariantCulture);

    /// <summary>
    /// The two badges are complements: if the paid option shows 80%, the free one shows 20%. The
    /// paid share varies between 75 and 94, so the test remembers the value it saw and compares it
    /// after the reopen instead of expecting a fixed number.
    /// </summary>
    [Fact]
    public void A_free_and_a_30_coin_option_show_icon_price_and_badges_that_stay_on_reopen()
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", "30"));
        var items = Shown(2);
        var (free, paid) = (items[0].Look, items[1].Look);

        Assert.True(paid.IconShown && paid.Highlighted);
        Assert.Same(items[1].multipleCoinSprite, paid.Icon);
        Assert.Equal("30", paid.Price);
        var p = Percent(paid.Badge);
        Assert.InRange(p, 75, 94);
        Assert.False(free.IconShown || free.Highlighted);
        Assert.Equal(100 - p, Percent(free.Badge));
        Assert.True(free.BadgeShown && paid.BadgeShown);

        List.OnClose();
        // Gives the closing animation time to finish, so this is a full close and not an
        // interrupted one.
        Host.RunFor(2);
        List.OnOpen(NarrixManager.Current);
        items = Shown(2);
        Assert.Equal([100 - p, p], items.Select(i => Percent(i.Look.Badge)));
    }

    /// <summary>
    /// EnumerateObject yields the keys in document order, so the comparison fails if two keys swap
    /// places even though the JSON would mean the same.
    /// </summary>
    [Fact]
    public void Reports_carry_their_keys_in_the_host_s_order_with_the_neighbours()
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", "30"));
        // Stands for an earlier choice of o3. The id belongs to a node of this chapter, so the
        // report can also carry its content, "The third".
        LocalRecords.SetString("b1_c1PreviouseOptionID", "o3");
        Tap(Shown(2)[1]);
        var click = Assert.Single(Reports("optionMemberClick")); // a non-member's first paid tap
        using var doc = System.Text.Json.JsonDocument.Parse(click);
        Assert.Equal(["action", "chapter_scene", "node_id", "node_content", "option_id", "option_content", "prev_option_id", "prev_option_content",
            "prev_node_id", "prev_node_content", "next_node_id", "next_node_content", "option_number", "option_price", "discount_price",
            "price_unit", "isPay", "click_member", "is_member"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        // The second option is reported as number "1", so counting starts at zero. The next node
        // is the one o2 leads to, n2.
        Assert.Equal(("q1", "Which one?", "o3", "The third", "n2", "Two", "1", "30", "coin", "false"),
            (Field(click, "node_id"), Field(click, "node_content"), Field(click, "prev_option_id"), Field(click, "prev_option_content"),
             Field(click, "next_node_id"), Field(click, "next_node_content"), Field(click, "option_number"), Field(click, "option_price"),
             Field(click, "price_unit"), Field(click, "isPay")));
        Assert.Equal(["o1", "o2"], Reports("optionShow").Select(r => Field(r, "option_id")));
    }

    /// <summary>
    /// The free count changes the shown price from 30 to 0, with the 30 kept beside it, but the tap
    /// still sends a payment request and does not take the option by itself.
    /// </summary>
    [Fact]
    public void A_member_with_free_choices_sees_0_beside_the_full_price_and_the_host_still_decides()
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", "30"));
        NarrixManager.MemberStatus = 1;
        NarrixManager.FreeOptionCount = 2;
        var paid = Shown(2)[1];
        Assert.Equal(("0", "30", true), (paid.Look.Price, paid.Look.FullPrice, paid.Look.FullPriceShown));
        Tap(paid);
        Assert.Single(Data("nx_pay_option"));
    }

    /// <summary>
    /// The request carries both the full price and the reduced one. For a price of 5 at 0.8 these
    /// are "5" and "4"; for 1 at 0.8 the product 0.8 is sent as "1". A discount of 0 means none and
    /// not a free option, so 10 stays 10.
    /// </summary>
    [Theory]
    [InlineData("5", 0.8f, "4")]
    [InlineData("1", 0.8f, "1")]   // never below 1
    [InlineData("10", 0.7f, "7")]  // 0.7f × 10 is 6.99… in floating point
    [InlineData("10", 0f, "10")]   // no discount
    [InlineData("10", 1f, "10")]
    public void A_member_s_discount_price_is_whole_units(string price, float discount, string sent)
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", price));
        NarrixManager.MemberStatus = 1;
        NarrixManager.MemberDiscount = discount;
        Tap(Shown(2)[1]);
        var request = Assert.Single(Data("nx_pay_option"));
        Assert.Equal((price, sent, "option", "coin"), (Field(request, "coin_number"), Field(request, "discount_price"),
            Field(request, "option_type"), Field(request, "action_type")));
    }

    /// <summary>
    /// Pay sends no count fields here, so the free count must still be 2 afterwards. A paid answer
    /// leaves three traces: the operation is marked as paid, o2 becomes the previous option, and
    /// the story board holds the selection under "choice_o2".
    /// </summary>
    [Fact]
    public void A_paid_answer_takes_the_option_records_it_and_keeps_the_counts_the_host_left_out()
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", "30"));
        NarrixManager.FreeOptionCount = 2;
        Tap(Shown(2)[1]);
        Pay(true);
        Assert.True(ReachesNode("n2"));
        Assert.Equal(2, NarrixManager.FreeOptionCount);
        Assert.True(NarrixManager.GetOperation("o2")!.Paid);
        Assert.Equal("o2", LocalRecords.GetString("b1_c1PreviouseOptionID"));
        Assert.True(NarrixManager.StoryBoard!.IsSelectOption(1, "choice_o2"));
    }

    /// <summary>
    /// The purchase is recorded before the options are awaited, so the price icon is already gone
    /// when o2 can be tapped.
    /// </summary>
    [Fact]
    public void A_bought_option_is_taken_without_asking_to_pay_again()
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", "30"));
        NarrixManager.SetOperationPaid("o2");
        var paid = Shown(2)[1];
        Assert.False(paid.Look.IconShown);
        Tap(paid);
        Assert.True(ReachesNode("n2"));
        Assert.Empty(Data("nx_pay_option"));
    }

    /// <summary>
    /// The untapped options leave first, at 0.2 s and 0.4 s by their turn, and the tapped one stays
    /// until 0.2 + 0.5 = 0.7 s. The options have no price, so the tap closes the choice without
    /// waiting for an answer.
    /// </summary>
    [Fact]
    public void Three_options_with_the_second_tapped_leave_one_after_another()
    {
        Start(Choice("\"o1\", \"o2\", \"o3\""));
        var items = Shown(3);
        var exits = new Dictionary<string, double>();
        // Subscribed before the tap, since the exits are timed from it.
        foreach (var item in items) item.ExitStarted += i => exits[i.optionId] = Host.Now;
        Tap(items[1]);
        var closedAt = Host.Now;
        Host.RunFor(1.2);
        Assert.Equal(0.2, exits["o1"] - closedAt, 0.015); // within the frame the delay ends in
        Assert.Equal(0.7, exits["o2"] - closedAt, 0.015); // its own 0.2 s and 0.5 s more
        Assert.Equal(0.4, exits["o3"] - closedAt, 0.015);
    }

    /// <summary>
    /// A position beyond the last option is brought back to the last one, here o3, which leads to
    /// n3. No tap is sent.
    /// </summary>
    [Fact]
    public void The_developer_auto_play_at_position_3_of_two_options_takes_the_second()
    {
        Start(Choice("\"o1\", \"o3\""));
        NarrixManager.AutoReadStatus = 1;
        NarrixManager.AutoReadOptionPos = 3;
        Assert.True(ReachesNode("n3"));
    }

    [Fact]
    public void A_refused_payment_leaves_every_option_tappable_and_stores_nothing()
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", "30"));
        Tap(Shown(2)[1]);
        // While the payment is pending no option accepts a tap, so a second request cannot be
        // started from another card.
        Assert.All(List.ShownItems, i => Assert.False(i.IsCanClick));
        Pay(false);
        // The extra second would let a delayed close or move show itself before the state is
        // checked.
        Host.RunFor(1);
        Assert.All(List.ShownItems, i => Assert.True(i.IsCanClick && !i.IsSelected));
        Assert.Equal("q1", NarrixManager.Current!.id);
        Assert.False(LocalRecords.HasKey("b1_c1PreviouseOptionID"));
        Assert.False(NarrixManager.GetOperation("o2")!.Paid);
    }

    /// <summary>
    /// The ids are numeric because VipOptions takes numbers; 12 refers to the option node "12".
    /// Joining does not take the option: the cards are released, and a second tap is needed to
    /// reach n2.
    /// </summary>
    [Fact]
    public void A_non_member_tapping_a_member_only_option_is_offered_membership_instead_of_a_payment()
    {
        Start(Choice("\"11\", \"12\"", """
            , "11": { "id": "11", "type": "option_chat", "content": "Anyone", "next_id": "n1" },
            "12": { "id": "12", "type": "option_chat", "content": "Members", "next_id": "n2" }
            """));
        NarrixManager.FreeOptions = new VipOptions([12]);
        var member = Shown(2)[1];
        Assert.True(member.Look.MembersTag);
        Tap(member);
        var click = Assert.Single(Reports("optionClick"));
        Assert.Equal(("12", "1", "0"), (Field(click, "option_id"), Field(click, "click_member"), Field(click, "is_member")));
        Assert.Single(Data("nx_member_enter"));
        Assert.Empty(Data("nx_pay_option"));

        // The host sends the discount as a percentage, so 80 is stored as 0.8.
        Answer("nx_member_enter", """{"member_status":1,"member_discount":80}""");
        Assert.Equal((1, 0.8f), (NarrixManager.MemberStatus, NarrixManager.MemberDiscount));
        Assert.All(List.ShownItems, i => Assert.True(i.IsCanClick && !i.IsSelected));
        Tap(member);
        Assert.True(ReachesNode("n2"));
    }

    public static TheoryData<string, string, string, string> WrongAnswers => new()
    {
        { "c9", "q1", "o2", "章节错误：c9" },
        { "c1", "q9", "o2", "选项节点错误：NodeID: q1, node_id: q9, optionId: o2, option_id: o2, _reportBugNodeId: q1, _reportBugOptionId: o2" },
    };

    /// <summary>
    /// The two mismatches are handled differently. Chapter c9 instead of c1 makes the reader ask
    /// the host to exit; node q9 instead of q1 is logged, and the reader stays with its options
    /// tappable. In neither case is o2 marked as paid.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongAnswers))]
    public void A_pay_answer_for_another_chapter_leaves_the_reader_and_for_another_node_logs_the_mismatch(string chapter, string node, string option, string logged)
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", "30"));
        Tap(Shown(2)[1]);
        Pay(true, node, option, chapter);
        Assert.True(Logged(LogType.Error, logged));
        Assert.Equal(chapter != "c1", Data("nx_exit_reader").Any());
        Assert.False(NarrixManager.GetOperation("o2")!.Paid);
        if (chapter == "c1") Assert.All(List.ShownItems, i => Assert.True(i.IsCanClick && !i.IsSelected));
    }

    /// <summary>
    /// The tap asked to buy o2 but the answer names o3. The purchase is recorded for the option in
    /// the answer, and the story stays at q1 because the tapped option was not paid.
    /// </summary>
    [Fact]
    public void A_paid_answer_naming_another_option_of_the_choice_still_counts_that_one_as_bought()
    {
        Start(Choice("\"o1\", \"o2\", \"o3\""), """{ "o2": { "playing": { "coin_number": "30", "action_type": "coin" } }, "o3": { "playing": { "coin_number": "9", "action_type": "coin" } } }""");
        Tap(Shown(3)[1]);
        Pay(true, optionId: "o3");
        Assert.True(NarrixManager.GetOperation("o3")!.Paid);
        Assert.False(NarrixManager.GetOperation("o2")!.Paid);
        Assert.Equal("q1", NarrixManager.Current!.id);
    }

    /// <summary>
    /// o4 has no next_id, so taking it is logged and undone. Tapping o1 afterwards shows that the
    /// choice is still usable.
    /// </summary>
    [Fact]
    public void An_option_that_leads_nowhere_makes_the_options_tappable_again()
    {
        Start(Choice("\"o1\", \"o4\"", """, "o4": { "id": "o4", "type": "option_chat", "content": "Nowhere" }"""));
        var items = Shown(2);
        Tap(items[1]);
        Assert.True(LoggedPart("o4 of node q1 has no next_id"));
        Assert.All(List.ShownItems, i => Assert.True(i.IsCanClick && !i.IsSelected));
        Tap(items[0]);
        Assert.True(ReachesNode("n1"));
    }

    /// <summary>
    /// The single option id has no node, which leaves nothing to show. The choice then goes to its
    /// own next_id, n3, without a tap.
    /// </summary>
    [Fact]
    public void A_choice_without_a_usable_option_follows_its_next_id()
    {
        Start(Choice("\"gone\"", next: ", \"next_id\": \"n3\""));
        Assert.True(ReachesNode("n3"));
    }

    [Fact]
    public void An_option_whose_function_cannot_run_closes_the_choice_and_then_follows_its_next_id()
    {
        // Adds a function name to o1 by replacing its content text. The search text must match
        // Choice exactly, or the chapter stays unchanged and the test covers a plain option.
        Start(Choice("\"o1\", \"o2\"").Replace("\"content\": \"The free one\",", "\"content\": \"The free one\", \"next_id_function\": \"Route\","));
        Tap(Shown(2)[0]);
        // Half a second in, the choice has already told the host that it closed, but the story has
        // not moved yet. The second count, after n1 is reached, shows that the fallback does not
        // send the close again.
        Host.RunFor(0.5);
        Assert.Equal("q1", NarrixManager.Current!.id);
        Assert.Single(Data("nx_close_node"));
        Assert.True(ReachesNode("n1"));
        Assert.Single(Data("nx_close_node"));
    }

    /// <summary>
    /// Three ids give two cards: the missing one is skipped, and the others keep their order.
    /// </summary>
    [Fact]
    public void An_option_id_without_a_node_is_logged_and_shows_no_card()
    {
        Start(Choice("\"o1\", \"gone\", \"o3\""));
        Assert.Equal(["o1", "o3"], Shown(2).Select(i => i.optionId));
        Assert.True(Logged(LogType.Warning, "Option Not Found of gone"));
    }

    /// <summary>
    /// "ten" cannot be read as a whole number, so o2 is treated like an option without a price: no
    /// icon, no highlight, and a tap that leads straight to n2 without a payment request.
    /// </summary>
    [Fact]
    public void A_price_that_is_not_a_number_is_free_and_logged()
    {
        Start(Choice("\"o1\", \"o2\""), Price("o2", "ten"));
        var odd = Shown(2)[1];
        Assert.False(odd.Look.IconShown || odd.Look.Highlighted);
        Assert.True(LoggedPart("price \"ten\" is not a whole number"));
        Tap(odd);
        Assert.True(ReachesNode("n2"));
        Assert.Empty(Data("nx_pay_option"));
    }

    /// <summary>
    /// The reopen follows the close with no time between them, so the exit of the first showing is
    /// still running. After 2.5 s any hiding left over from it would have taken effect, yet the
    /// list, its question and the cards must still be visible.
    /// </summary>
    [Fact]
    public void A_late_close_does_not_hide_the_next_question()
    {
        Start(Choice("\"o1\", \"o2\""));
        Shown(2);
        List.OnClose();
        List.OnOpen(NarrixManager.Current);
        Host.RunFor(2.5);
        Assert.True(List.Element.ActiveSelf);
        Assert.True(List.Element.Find("Content/Alert")!.ActiveSelf);
        Assert.All(Shown(2), i => Assert.True(i.Look.Price.Length == 0 && i.Element.Find("AllNode")!.GetComponent<Orvo.Engine.UI.CanvasGroup>()!.Alpha > 0.99f));
    }

    /// <summary>
    /// Taking o1 leads to a second choice, q2, in the same list presenter. The card tapped in q1
    /// was selected, so a selection that was not cleared would show on the new options.
    /// </summary>
    [Fact]
    public void Items_reused_by_the_next_choice_start_unselected()
    {
        // Points o1 at q2 instead of n1; no other node in the chapter has n1 as its next_id.
        Start(Choice("\"o1\", \"o2\"", """
            , "q2": { "id": "q2", "type": "select_chat", "content": "And now?", "options": ["o2", "o3"] }
            """).Replace("\"next_id\": \"n1\"", "\"next_id\": \"q2\""));
        Tap(Shown(2)[0]);
        Assert.True(ReachesNode("q2"));
        Assert.All(Shown(2), i => Assert.False(i.IsSelected));
    }
}
