/*
 * Drives the dress-up panel end to end: a chapter written as JSON is opened by the controller, the
 * panel is worked by taps, drags and keys, and the test itself answers payment, membership and
 * balance requests. Open starts the board and returns once the first panel is ready; Confirm,
 * TapAndSettle and PayAnswer then move the story on, and Ready waits for the next node.
 * NarrixManager holds its state in static members, so membership, free counts and auto-play are
 * set before the board starts. Results are read from the panel, the controller, the saved snapshot
 * and the requests and reports sent out.
 */
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Operation;
using Orvo.Narrix.UI.Character;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;
using Orvo.Reader.Tests.Model;
using Orvo.Reader.Tests.Options;

namespace Orvo.Reader.Tests.DressUp;

/// <summary>
/// Dress-up nodes read through the real controller onto a stage with the character layer and the
/// node layer; the test taps the panel's arrows and buttons and answers the host itself.
/// </summary>
public class DressUpTests : ChoiceStage
{
    // A hair node of three, a cloth node of three, then a text node: one sequence.
    private const string Sequence = """
        "h1": { "id": "h1", "type": "select_role_hair", "role_id": "r1", "pos_id": "center", "select_group": "g1", "next_id": "c1",
          "selection_nodes": [
            { "id": "201", "title": "Waves", "desc": "Loose", "next_id": "c1", "res": ["hair1"] },
            { "id": "202", "title": "Bob", "desc": "Neat", "next_id": "c1", "res": ["hair2"] },
            { "id": "203", "title": "Tail", "desc": "High", "next_id": "c1", "res": ["hair3"] } ] },
        "c1": { "id": "c1", "type": "select_role_cloth", "role_id": "r1", "pos_id": "center", "select_group": "g1", "next_id": "t1",
          "selection_nodes": [
            { "id": "204", "title": "Dress", "desc": "Warm", "next_id": "t1", "res": ["cloth1"] },
            { "id": "205", "title": "Hoodie", "desc": "Soft", "next_id": "t2", "res": ["cloth2"] },
            { "id": "206", "title": "Blazer", "desc": "Sharp", "next_id": "t1", "res": ["cloth3"] } ] },
        "t1": { "id": "t1", "type": "chat", "content": "Ready.", "end": true },
        "t2": { "id": "t2", "type": "chat", "content": "Cosy.", "end": true }
        """;

    /// <summary>
    /// The default cloth1 and hair1 are also the resources of choices 204 and 201, so the role
    /// starts out wearing the first choice of both nodes.
    /// </summary>
    private const string Roles = """ "r1": { "name": "Mia", "height": "1.0", "look": { "default_look": { "skin": "skin1", "cloth": "cloth1", "hair": "hair1" } } } """;

    // Every item priced but the one given free; "" leaves the item without any operation.
    private static string Prices(string free = "", string unit = "diamond", string price = "5") => "{" + string.Join(",",
        new[] { "201", "202", "203", "204", "205", "206" }.Where(id => id != free)
            .Select(id => $$"""
                "{{id}}": { "playing": { "coin_number": "{{price}}", "action_type": "{{unit}}" } }
                """)) + "}";

    /// <summary>
    /// The presenters have to be registered before a board opens a dress-up node, and the character
    /// layer is built beside the node layer, under the same parent. The step lets the new elements
    /// run a frame before a test uses them.
    /// </summary>
    public DressUpTests()
    {
        foreach (var (kind, type) in DressUpPresenters.All) UINodeManager.RegisterPresenter(kind, type);
        CharacterStage.Build(Manager.Element.Parent!);
        Host.Step();
    }

    /// <summary>
    /// Takes the story from files to a ready panel. With null operations no operation.json is
    /// written; "{}" writes one that holds no items. The start node must be a dress-up node with
    /// choices, because the last assertion waits for a panel that shows it.
    /// </summary>
    private void Open(string nodes, string? operations, string start = "h1")
    {
        Files.With("chat_2.json", ModelTest.NodeFile(nodes, Roles, start));
        if (operations is not null) Files.With("operation.json", operations);
        NarrixManager.BookId = "b1";
        var init = NarrixManager.Init("b1", "Book", "c1", "Chapter", 1, Files.Root, "", 0, 0, "", 0);
        Assert.True(Host.RunUntil(() => init.IsCompleted, 5));
        NarrixManager.StartBoard();
        Assert.True(Ready(start), "the panel never became ready");
    }

    /// <summary>
    /// Looked up again on each use, so after a move from h1 to c1 it gives the panel that is there
    /// now. Single throws when there is no panel or more than one, so call Ready first after a
    /// change of node.
    /// </summary>
    private SelectRoleUINode Panel => Manager.nodeDict.Values.OfType<SelectRoleUINode>().Single();

    /// <summary>
    /// The controller's current node and the panel's own node must both match, since either one
    /// alone could hold while the other is still changing. Returns false when the limit of 10 runs
    /// out, so callers assert the result.
    /// </summary>
    private bool Ready(string id) => Host.RunUntil(() => NarrixManager.Current?.id == id
        && Manager.nodeDict.Values.OfType<SelectRoleUINode>().Any(p => p.OpenNodeId == id && p.IsReady), 10);

    /// <summary>
    /// A missing button fails here by assertion and not by a null error inside the tap. The 1.2 of
    /// host time lets the slide or the closing finish; a tap sent sooner can be ignored, as the
    /// browsing test shows.
    /// </summary>
    private void TapAndSettle(Orvo.Engine.Element? target)
    {
        Assert.NotNull(target);
        Host.Tap(target!);
        Host.RunFor(1.2);
    }

    private void Confirm() => TapAndSettle(Panel.ConfirmButton);

    /// <summary>
    /// The node defaults to c1, so an answer for a hair choice must pass "h1". The extra text is
    /// spliced in just before the closing brace and therefore has to begin with its own comma, as
    /// in ,"member_status":0.
    /// </summary>
    private void PayAnswer(bool pay, string option, string node = "c1", string extra = "") => Answer("nx_pay_option",
        $$"""{"chapter_id":"c1","node_id":"{{node}}","option_id":"{{option}}","pay":{{(pay ? "true" : "false")}}{{extra}}}""");

    /// <summary>
    /// With three choices, left from 1 wraps to 3 and right from 3 wraps back to 1.
    /// </summary>
    [Fact]
    public void Browsing_wraps_both_ways_by_arrow_key_and_swipe_and_a_browse_during_a_browse_is_ignored()
    {
        Open(Sequence, null);
        Assert.Equal("Choice[1/3]", Panel.CounterText);
        TapAndSettle(Panel.LeftArrow);
        Assert.Equal("Choice[3/3]", Panel.CounterText);
        Assert.Equal("Tail", Panel.TitleText);
        Host.Key(Key.Right);
        Host.RunFor(1.2);
        Assert.Equal("Choice[1/3]", Panel.CounterText);
        // A swipe to the left is the next choice; a second arrow while it slides does nothing.
        Host.Drag(new(800, 1400), new(300, 1400));
        // Sent straight after the drag with no time run between, so it lands during the slide. Had
        // it counted, the counter would read 3/3 and not 2/3.
        Host.Tap(Panel.RightArrow!);
        Host.RunFor(1.2);
        Assert.Equal("Choice[2/3]", Panel.CounterText);
    }

    /// <summary>
    /// Free materials help only a member: three of them leave a non-member paying 5, while a member
    /// with two pays 0 and sees the 5 on the member line. An item with no price entry counts as
    /// bought. On the member-only list, a non-member gets VipOnlyBtn for a free item but PayBtn for
    /// a priced one.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, string, string, string, bool> States => new()
    {
        // item, member status, free materials, member-only list holds it, status, button, pay number, member line, member tag
        { "free", 0, 0, false, SelectRoleUINode.StatusFree, "ConfirmFreeBtn", "", "", false },
        { "priced", 0, 0, false, SelectRoleUINode.StatusPaid, "PayBtn", "5", "", false },
        { "priced", 0, 3, false, SelectRoleUINode.StatusPaid, "PayBtn", "5", "", false },
        { "priced", 1, 2, false, SelectRoleUINode.StatusMemberMaterial, "PayBtn", "0", "5", false },
        { "bought", 0, 0, false, SelectRoleUINode.StatusBought, "ConfirmPaidBtn", "", "", false },
        { "none", 0, 0, false, SelectRoleUINode.StatusBought, "ConfirmPaidBtn", "", "", false },
        { "vipfree", 0, 0, true, SelectRoleUINode.StatusUnlocked, "ConfirmPaidBtn", "", "", true },
        { "free", 0, 0, true, SelectRoleUINode.StatusMemberOnly, "VipOnlyBtn", "", "", false },
        { "priced", 0, 0, true, SelectRoleUINode.StatusMemberOnly, "PayBtn", "5", "", true },
        { "free", 1, 0, true, SelectRoleUINode.StatusFree, "ConfirmPaidBtn", "", "", true },
        { "priced", 1, 0, true, SelectRoleUINode.StatusPaid, "PayBtn", "5", "", true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_price_state_shows_its_one_button(string item, int member, int materials, bool memberOnly, int status,
        string button, string payNumber, string memberLine, bool tag)
    {
        // "priced" and "none" both reach the last arm, but for "none" the text goes unused because
        // the operations below become an empty object.
        var playing = item switch
        {
            "free" => """{ "coin_number": "0", "action_type": "diamond" }""",
            "bought" => """{ "coin_number": "5", "action_type": "diamond", "Paid": true }""",
            "vipfree" => """{ "coin_number": "5", "action_type": "diamond", "VipFreePaid": true }""",
            _ => """{ "coin_number": "5", "action_type": "diamond" }""",
        };
        var operations = item == "none" ? "{}" : $$"""{ "201": { "playing": {{playing}} } }""";
        // Set before Open, because the panel works out its state for choice 201 as it opens; the
        // member-only list names that same first choice.
        NarrixManager.MemberStatus = member;
        NarrixManager.FreeMaterialCount = materials;
        NarrixManager.FreeChangeLooks = memberOnly ? new VipChangeLooks([201L]) : null;
        Open(Sequence, operations);
        Assert.Equal(status, Panel.payStatus);
        Assert.Equal(button, Panel.ConfirmButton?.Name);
        // The two number texts are compared only under PayBtn, so the empty strings in the other
        // rows are not checked.
        if (button == "PayBtn")
        {
            Assert.Equal(payNumber, Panel.PayNumberText);
            Assert.Equal(memberLine, Panel.MemberNumberText);
        }
        Assert.Equal(tag, Panel.MemberTagShown);
        Assert.Equal(button != "ConfirmFreeBtn", Panel.PaidStyle);
    }

    /// <summary>
    /// Follows one payment through refusal and success. While the answer is awaited the arrow does
    /// nothing; a refusal ends the wait and leaves node, button and reports as they were, so the
    /// reader can ask again.
    /// </summary>
    [Fact]
    public void A_refused_payment_keeps_the_panel_and_nothing_is_browsed_while_it_is_asked_for()
    {
        Open(Sequence, Prices());
        Confirm();
        Assert.True(Panel.isPaying);
        TapAndSettle(Panel.RightArrow);
        Assert.Equal("Choice[1/3]", Panel.CounterText);
        Assert.Single(Data("nx_pay_option"));

        PayAnswer(false, "201", "h1");
        Assert.False(Panel.isPaying);
        Assert.Equal("h1", NarrixManager.Current?.id);
        Assert.Equal("PayBtn", Panel.ConfirmButton?.Name);
        Assert.Empty(Reports("propConsume"));
        Confirm();
        // Counts both requests so far: the refused one and this new one. Had the refusal left the
        // panel waiting, the second Confirm would have sent nothing.
        Assert.Equal(2, Data("nx_pay_option").Count());

        PayAnswer(true, "201", "h1", ""","member_status":0""");
        Assert.True(NarrixManager.GetOperation("201")!.Paid);
        // The consumption report goes out with the paid answer only; the same list was empty after
        // the refusal.
        Assert.Single(Reports("propConsume"));
        Assert.True(Ready("c1"));
    }

    /// <summary>
    /// The panel shows 201 but the answer pays for 202. The purchase is recorded on 202, the
    /// mismatch is logged and the story stays on h1. The answer carries no counts, so
    /// FreeOptionCount must remain 4 and not drop to 0.
    /// </summary>
    [Fact]
    public void A_paid_answer_for_another_item_of_the_node_records_it_and_absent_counts_keep_their_values()
    {
        NarrixManager.FreeMaterialCount = 0;
        NarrixManager.FreeOptionCount = 4;
        Open(Sequence, Prices());
        Confirm();
        PayAnswer(true, "202", "h1");
        Assert.True(NarrixManager.GetOperation("202")!.Paid);
        Assert.False(NarrixManager.GetOperation("201")!.Paid);
        Assert.Equal("h1", NarrixManager.Current?.id);
        Assert.True(LoggedPart("选项节点错误：NodeID:h1 OptionID:202"));
        Assert.Equal(4, NarrixManager.FreeOptionCount);
    }

    /// <summary>
    /// Both prices lead to the membership offer and not to a payment request, although their
    /// buttons differ. The second Confirm comes before the answer, so exactly one request may be on
    /// record.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("5")]
    public void Member_only_for_a_non_member_opens_the_membership_offer_once_until_it_is_answered(string price)
    {
        NarrixManager.MemberStatus = 0;
        NarrixManager.FreeChangeLooks = new VipChangeLooks([201L]);
        Open(Sequence, $$"""{ "201": { "playing": { "coin_number": "{{price}}", "action_type": "diamond" } } }""");
        Confirm();
        Confirm();
        Assert.Single(Data("nx_member_enter"));
        Assert.Empty(Data("nx_pay_option"));
        Assert.Equal("1", Field(Reports("propClick").Last(), "click_member"));

        // Now a member: the same choice recomputes its state.
        Answer("nx_member_enter", """{"member_status":1,"freeMaterialCount":0}""");
        // With membership granted and no free materials, the state follows the price alone: 0
        // gives StatusFree and 5 gives StatusPaid, as in the last two rows of States.
        Assert.Equal(price == "0" ? SelectRoleUINode.StatusFree : SelectRoleUINode.StatusPaid, Panel.payStatus);
    }

    /// <summary>
    /// Covers both wordings of the closing question and both of its answers. In the paid case only
    /// 205 has a price entry, so hair 201 counts as bought and its Confirm needs no payment; in the
    /// other case all six items cost 0.
    /// </summary>
    [Theory]
    [InlineData(false, "Pay to dress up for even more exciting content!")]
    [InlineData(true, "All done!\nAre you satisfied with your choice?")]
    public void After_the_last_look_the_question_asks_and_No_returns_to_the_first_node_of_the_sequence(bool paid, string question)
    {
        Open(Sequence, paid ? """{ "205": { "playing": { "coin_number": "5", "action_type": "diamond" } } }""" : Prices(price: "0"));
        Confirm();
        Assert.True(Ready("c1"));
        // Moves from 204 to 205, the one cloth whose next_id is t2. The final check on t2 thus
        // proves that the chosen item's next_id wins over the node's own t1.
        TapAndSettle(Panel.RightArrow);
        Confirm();
        if (paid) PayAnswer(true, "205");
        Assert.True(Host.RunUntil(() => Panel.isShowSaveLook, 5));
        Assert.Equal(question, Panel.SaveQuestionText);
        Assert.Single(Reports("saveLookShow"));

        TapAndSettle(Panel.NoButton);
        Assert.Single(Reports("saveLookNoClick"));
        Assert.True(Ready("h1"));
        Confirm();
        Assert.True(Ready("c1"));
        // The cloth node opens at the reader's own choice; once confirmed, browsing is over.
        Assert.Equal("Choice[2/3]", Panel.CounterText);
        // No payment answer follows this time, even in the paid case: 205 was marked as paid on
        // the first pass, so the question comes up at once.
        Confirm();
        Assert.True(Host.RunUntil(() => Panel.isShowSaveLook, 5));
        // Called directly and not through the arrow, so it is the method itself that must refuse
        // to browse while the question is up.
        Panel.OnNextChoose();
        Host.RunFor(1.2);
        Assert.Equal("Choice[2/3]", Panel.CounterText);
        TapAndSettle(Panel.YesButton);
        Assert.True(ReachesNode("t2"));
        Assert.Single(Reports("saveLookYesClick"));
    }

    /// <summary>
    /// The first pass saves 201 and 204. On the second, the cloth node opens on 204 and one step
    /// left wraps to 206, so 206 has to replace 204 in the option list, the group entry, the local
    /// record and the role's look.
    /// </summary>
    [Fact]
    public void The_saved_choice_replaces_the_old_item_of_the_group_and_its_record()
    {
        Open(Sequence, Prices(price: "0"));
        Confirm();
        Assert.True(Ready("c1"));
        Confirm();
        Assert.True(Host.RunUntil(() => Panel.isShowSaveLook, 5));
        TapAndSettle(Panel.NoButton);
        Assert.True(Ready("h1"));
        Confirm();
        Assert.True(Ready("c1"));
        TapAndSettle(Panel.LeftArrow);
        Confirm();
        Assert.True(Host.RunUntil(() => Panel.isShowSaveLook, 5));

        var other = NarrixManager.StoryBoard!.EnsureSnapShot().snapShotOther;
        // Sorted before comparing, so the test doesn't depend on the order in which the options
        // are stored. Hair choice 201 stays, since only the cloth was changed.
        Assert.Equal(["res_201", "res_206"], other.OptionSelects!["1"].Order());
        // Both nodes use select_group g1, so the group holds a single entry, that of the node
        // confirmed last; hence the cloth type here and no hair.
        var saved = other.DressUpSelects!["1"]["r1"]["g1"];
        Assert.Equal(("206", "select_role_cloth", "cloth3"), (saved.id, saved.type, saved.res));
        // The record joins the item's id and its desc, not its title: 206 is titled Blazer and
        // described as Sharp. The key is made of book, chapter and the kind of look.
        Assert.Equal("206|Sharp", LocalRecords.GetString("b1_c1PreviouseOptionIDcloth"));
        Assert.Equal("cloth3", NarrixManager.StoryBoard.GetRole("r1")!.GetUserCustomLookOfType("cloth"));
    }

    [Fact]
    public void One_choice_hides_the_arrows_and_ignores_side_swipes_while_up_and_down_swipes_lower_and_raise_the_panel()
    {
        Open("""
            "i1": { "id": "i1", "type": "select_role_item", "role_id": "r1", "pos_id": "center", "next_id": "t1",
              "selection_nodes": [ { "id": "209", "title": "Key", "desc": "Old", "next_id": "t1", "res": ["key"] } ] },
            "t1": { "id": "t1", "type": "chat", "content": "Ready.", "end": true }
            """, null, "i1");
        Assert.False(Panel.ArrowsShown);
        Host.Drag(new(300, 1400), new(900, 1400));
        Host.RunFor(1.2);
        Assert.Equal("Choice[1/1]", Panel.CounterText);
        // Read after the panel has settled, as the starting point for both drags. The first must
        // take 688 off Y and bring up the Show element; the second must return Y to this value.
        var panelY = Panel.Element.Find("Content")!.Transform.AnchoredPosition.Y;
        Host.Drag(new(600, 1600), new(600, 1200));
        Host.RunFor(1.2);
        Assert.Equal(panelY - 688, Panel.Element.Find("Content")!.Transform.AnchoredPosition.Y, 0.5f);
        Assert.True(Panel.Element.Find("Content/Background/Show")!.ActiveSelf);
        Host.Drag(new(600, 1200), new(600, 1600));
        Host.RunFor(1.2);
        Assert.Equal(panelY, Panel.Element.Find("Content")!.Transform.AnchoredPosition.Y, 0.5f);
    }

    /// <summary>
    /// Doesn't go through Open, which would wait for a ready panel on h1 and fail: with nothing to
    /// choose, the controller goes on to t1.
    /// </summary>
    [Fact]
    public void A_node_with_no_choices_logs_and_follows_its_next_id()
    {
        Files.With("chat_2.json", ModelTest.NodeFile("""
            "h1": { "id": "h1", "type": "select_role_hair", "role_id": "r1", "pos_id": "center", "next_id": "t1" },
            "t1": { "id": "t1", "type": "chat", "content": "Ready.", "end": true }
            """, Roles, "h1"));
        var init = NarrixManager.Init("b1", "Book", "c1", "Chapter", 1, Files.Root, "", 0, 0, "", 0);
        Assert.True(Host.RunUntil(() => init.IsCompleted, 5));
        NarrixManager.StartBoard();
        Assert.True(ReachesNode("t1"));
        Assert.True(LoggedPart("has no choices"));
    }

    [Fact]
    public void The_balance_reads_from_the_host_and_follows_its_pushes()
    {
        Open(Sequence, null);
        Answer("nx_get_diamond_number", """{"diamond_number":"1550"}""");
        Assert.Equal("1.5k", Panel.BalanceText);
        Assert.Equal(1550, Panel.diamondNum);
        // The component is added and given a step before Route is called, so that there is a
        // receiver for the push.
        new Orvo.Engine.Element("Push").AddComponent<Orvo.Narrix.NativeCallUnity>();
        Host.Step();
        Assert.True(Orvo.Narrix.NativeCallUnity.Route("NxNativeDiamondNumber", """{"Result":{"diamond_number":"2500000"}}"""));
        // A push changes the shown text only: diamondNum keeps the 1550 from the answered request.
        // A push without a number leaves the text alone and is logged.
        Assert.Equal("2.5m", Panel.BalanceText);
        Assert.Equal(1550, Panel.diamondNum);
        Orvo.Narrix.NativeCallUnity.Route("NxNativeDiamondNumber", """{"Result":{}}""");
        Assert.Equal("2.5m", Panel.BalanceText);
        Assert.True(LoggedPart("Not Found Get Diamond Number"));
    }

    /// <summary>
    /// The limits are exclusive, so 1000 stays whole, 1001 becomes 1.0k and 1000000 is still
    /// counted in thousands. Digits are cut and not rounded: 1550 is 1.55 thousand and shows 1.5k,
    /// and 999999 shows 999.9k.
    /// </summary>
    [Theory]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1.0k")]
    [InlineData(1550, "1.5k")]
    [InlineData(999999, "999.9k")]
    [InlineData(1000000, "1000.0k")]
    [InlineData(2500000, "2.5m")]
    [InlineData(1000000000, "1000.0m")]
    [InlineData(1000000001, "1.0b")]
    public void The_balance_text_cuts_to_one_decimal(long balance, string text) =>
        Assert.Equal(text, SelectRoleUINode.GetDiamondNumStr(balance));

    /// <summary>
    /// The position counts from 1 and the panel opens on the first of five. Position 2 is one step
    /// right, 5 is one step left over the wrap, and 4 is two steps left (1, 5, 4) against three to
    /// the right.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 1)]
    [InlineData(4, 2)]
    public void The_developer_auto_play_browses_the_shorter_way_and_confirms_its_position(int pos, int browses)
    {
        const string five = """
            "h1": { "id": "h1", "type": "select_role_hair", "role_id": "r1", "pos_id": "center", "next_id": "t1",
              "selections": ["hair1", "hair2", "hair3", "hair4", "hair5"] },
            "t1": { "id": "t1", "type": "chat", "content": "Ready.", "end": true }
            """;
        NarrixManager.AutoReadStatus = 1;
        NarrixManager.AutoReadDressupPos = pos;
        Files.With("chat_2.json", ModelTest.NodeFile(five, Roles, "h1"));
        var init = NarrixManager.Init("b1", "Book", "c1", "Chapter", 1, Files.Root, "", 0, 0, "", 0);
        Assert.True(Host.RunUntil(() => init.IsCompleted, 5));
        // Set again after Init, so both values are in place when StartBoard opens the panel,
        // whatever Init does to them.
        NarrixManager.AutoReadStatus = 1;
        NarrixManager.AutoReadDressupPos = pos;
        NarrixManager.StartBoard();
        Assert.True(Host.RunUntil(() => Panel.isSelected, 20));
        // currentPosition counts from 0, so position 4 is index 3. The panel reports propShow for
        // its first choice and again after each browse, which gives one more than the browses.
        Assert.Equal(pos - 1, Panel.currentPosition);
        Assert.Equal(browses + 1, Reports("propShow").Count());
    }
}
