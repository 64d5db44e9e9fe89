/*
 * Tests the panel where the reader names a character, from opening to the stored name, the reports
 * and the step to the next node. The constructor puts recording hooks behind the host bridge and
 * SnapShot.Sender, then loads a small chapter; Dispose puts the static hooks back. A test normally
 * sets NarrixManager.Current, opens the panel, lets the engine run for a moment and then types or
 * taps through Host. Results are read from the role's customName, from saved, from Reports and
 * from Advances, which counts the steps onward.
 */
using System.Numerics;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;
using Orvo.Reader.Tests.Flow;
using Orvo.Reader.Tests.Model;
using Orvo.Reader.Tests.TextNodes;

namespace Orvo.Reader.Tests.NameItems;

public class NameEntryTests : StageTest
{
    private readonly RecordingAdapter bridge;
    private readonly StoryBoard board;
    private readonly List<string> saved = new();

    public NameEntryTests()
    {
        APIManager.Reset();
        // The factory is set after the reset and before the first use of APIManager.S, because the
        // cast below relies on the adapter having been made by this factory.
        APIManager.AdapterFactory = e => e.AddComponent<RecordingAdapter>();
        bridge = (RecordingAdapter)APIManager.S.Adapter;
        // Saved states go into the list instead of to the host, so its count tells whether
        // confirming stored anything.
        SnapShot.Sender = s => saved.Add(s.ToJson());
        LocalRecords.DeleteAll();
        (NarrixManager.BookId, NarrixManager.BookName, NarrixManager.ChapterId, NarrixManager.ChapterName) = ("b1", "Book", "c1", "One");
        // r1 is the lead because n0 places it on the left, which makes its title the reader's own.
        // q1 has no content, x1 names a role that is not in the table, and n2 and n3 use the name
        // inside their text.
        board = ModelTest.Board(ModelTest.NodeFile("""
            "n0": { "id": "n0", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "Before" },
            "n1": { "id": "n1", "type": "select_role_name", "role_id": "r1", "content": "Who are you?", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat", "role_id": "r2", "content": "Hi ${r1}" },
            "n3": { "id": "n3", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "I'm ${r1}." },
            "m1": { "id": "m1", "type": "select_role_name", "role_id": "r2", "content": "And him?" },
            "f1": { "id": "f1", "type": "select_role_name", "role_id": "r3", "content": "And her?" },
            "q1": { "id": "q1", "type": "select_role_name", "role_id": "r1" },
            "x1": { "id": "x1", "type": "select_role_name", "role_id": "r9", "content": "Who?" }
            """, """ "r1": { "name": "Anna", "gender": "female" }, "r2": { "name": "Tom", "gender": "male" }, "r3": { "name": "Bea", "gender": "female" } """,
            start: "n0"));
        // The reading runs on the host loop, and lookups give null until it has ended.
        Host.RunUntil(() => board.ReadTask.IsCompleted);
        // Makes n0 the node read before this one. The key is the book id, an underscore, the
        // chapter id and this suffix, whose spelling has to stay exactly as it is.
        LocalRecords.SetString("b1_c1PreviouseNodeID", "n0");
    }

    public override void Dispose()
    {
        SnapShot.Sender = SnapShot.SendToHost;
        // The factory goes back before the reset, so that the next adapter to be created is the
        // desktop one and not the recorder.
        APIManager.AdapterFactory = e => e.AddComponent<DesktopAdapter>();
        APIManager.Reset();
        LocalRecords.DeleteAll();
        NarrixManager.IsDebug = 0;
        base.Dispose();
    }

    private RoleInfoModelV1 Anna => board.GetRole("r1")!;

    /// <summary>
    /// Opens a node as the current one and lets the panel finish opening. Passing a panel reuses
    /// it, which shows whether anything is left over from its previous node.
    /// </summary>
    private SelectRoleNameUINode Open(string id = "n1", SelectRoleNameUINode? panel = null)
    {
        panel ??= Presenter<SelectRoleNameUINode>();
        var chat = board.GetNextChat(id)!;
        NarrixManager.Current = chat;
        panel.OnOpen(chat);
        Host.RunFor(0.3);
        return panel;
    }

    private void TypeName(SelectRoleNameUINode panel, string text)
    {
        // The tap puts the proposed name into the field, so Ctrl+A selects it first and the typed
        // text replaces it instead of being added to it.
        Host.Tap(panel.InputField!.TextComponent!.Element);
        Host.Key(Key.A, Key.LeftControl);
        Host.Type(text);
    }

    /// <summary>
    /// The bridge also receives other requests; this keeps the reports, in the order they were
    /// sent, with their action taken out of the data.
    /// </summary>
    private List<(string Action, string Data)> Reports() => bridge.Requests.Where(r => r.Api == "nx_unity_report")
        .Select(r => (RecordingAdapter.Field(r.Data, "action"), r.Data)).ToList();

    private static float PanelY(SelectRoleNameUINode panel) => panel.Element.Transform.AnchoredPosition.Y;

    [Theory]
    [InlineData("n1", "", "ANNA", SelectRoleNameUINode.TitleYours)]   // the reader's own character
    [InlineData("n1", "Zed", "ZED", SelectRoleNameUINode.TitleYours)] // a name given before is proposed
    [InlineData("m1", "", "TOM", SelectRoleNameUINode.TitleHis)]
    [InlineData("f1", "", "BEA", SelectRoleNameUINode.TitleHers)]
    [InlineData("q1", "", "ANNA", "Enter a Name")]                    // no content: the template's title, also after another title
    public void The_panel_proposes_the_current_name_in_capitals_under_its_title(string id, string given, string proposed, string title)
    {
        if (given.Length > 0) Anna.SetRoleName(given, false);
        // The panel is first opened for r2, so a title or proposal surviving from that opening
        // would fail the checks below.
        var panel = Open("m1");
        panel.OnClose();
        Open(id, panel);
        Assert.Equal(proposed, panel.userName);
        Assert.Equal(proposed, ((TextLabel)panel.InputField!.Placeholder!).Text);
        Assert.Equal(title, panel.Element.Find("Background/Title")!.GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// Each row holds the typed text, the name expected in storage and the expected before and
    /// after names. The old name is reported in capitals as it was proposed, the new one as it was
    /// typed. The 26 letters are cut to the first 20.
    /// </summary>
    public static TheoryData<string?, string, string[]> Confirmations => new()
    {
        { "anna", "anna", [] },                                   // the same name but for case: stored, not reported
        { "Bella", "Bella", ["ANNA", "Bella"] },
        { "  Zoë  ", "Zoë", ["ANNA", "Zoë"] },                    // trimmed before it is stored and reported
        { "Abcdefghijklmnopqrstuvwxyz", "Abcdefghijklmnopqrst", ["ANNA", "Abcdefghijklmnopqrst"] },
        { "   ", "", [] },                                        // only spaces: the name stays
        { "", "", [] },                                           // the proposal put into the field, untouched: the name stays as spelt
        { null, "", [] },                                         // the field never touched
    };

    [Theory]
    [MemberData(nameof(Confirmations))]
    public void Confirming_stores_the_cleaned_name_and_reports_a_change_of_more_than_case(string? typed, string stored, string[] change)
    {
        var panel = Open();
        // Null and empty text differ: an empty one taps the field, which puts the proposal into
        // it, while null leaves the field alone and goes straight to the button.
        if (typed is { Length: > 0 }) TypeName(panel, typed);
        else if (typed is not null) Host.Tap(panel.InputField!.TextComponent!.Element);
        Host.Tap(panel.ConfirmButton!.Element);
        Host.RunFor(0.1);

        Assert.Equal(stored, Anna.customName);
        // An empty customName means that none was given, and GetRoleName then falls back to the
        // chapter's "Anna" in its own spelling, not the proposed "ANNA".
        Assert.Equal(stored.Length > 0 ? stored : "Anna", Anna.GetRoleName());
        Assert.Equal(stored.Length > 0, saved.Count > 0);             // the host hears of a stored name only
        var modify = Reports().Where(r => r.Action == "name_modify").ToList();
        Assert.Equal(change.Length > 0 ? 1 : 0, modify.Count);
        if (change.Length > 0)
            Assert.Equal(change, new[] { RecordingAdapter.Field(modify[0].Data, "before_name"), RecordingAdapter.Field(modify[0].Data, "after_name") });
        // The story moves on exactly once in every row, even when nothing was stored.
        Assert.Equal(1, Advances);
    }

    [Fact]
    public void The_reports_name_the_name_node_itself_not_the_node_before_it()
    {
        var panel = Presenter<SelectRoleNameUINode>();
        // As in a reading: the panel opens while the controller's current node is still the previous one.
        NarrixManager.Current = board.GetNextChat("n0");
        panel.OnOpen(board.GetNextChat("n1"));
        NarrixManager.Current = board.GetNextChat("n1");
        Host.RunFor(0.3);
        TypeName(panel, "Bella");
        Host.Tap(panel.ConfirmButton!.Element);

        var reports = Reports();
        // The order follows the reader: shown on opening, clicked when editing starts, modified on
        // confirming.
        Assert.Equal(["name_show", "name_click", "name_modify"], reports.Select(r => r.Action));
        foreach (var (_, data) in reports)
        {
            Assert.Equal(("n1", "Who are you?"), (RecordingAdapter.Field(data, "node_id"), RecordingAdapter.Field(data, "node_content")));
            Assert.Equal(("n0", "Before"), (RecordingAdapter.Field(data, "prev_node_id"), RecordingAdapter.Field(data, "prev_node_content")));
            // The next node's content is reported as written in the chapter, with ${r1} not
            // replaced by the name just given.
            Assert.Equal(("n2", "Hi ${r1}"), (RecordingAdapter.Field(data, "next_node_id"), RecordingAdapter.Field(data, "next_node_content")));
            Assert.Equal(("b1", "Book", "c1", "One"), (RecordingAdapter.Field(data, "item_id"), RecordingAdapter.Field(data, "item_name"),
                RecordingAdapter.Field(data, "chapter_id"), RecordingAdapter.Field(data, "chapter_name")));
        }
    }

    [Fact]
    public void Under_developer_auto_play_the_proposed_name_is_confirmed_after_0_6_s()
    {
        NarrixManager.AutoReadStatus = 1;
        var panel = Presenter<SelectRoleNameUINode>();
        NarrixManager.Current = board.GetNextChat("n1");
        panel.OnOpen(NarrixManager.Current);
        // The two waits enclose the delay: 0.58 s falls just short of 0.6 s, and 0.05 s more makes
        // 0.63 s, just past it.
        Host.RunFor(0.58);
        Assert.True(panel.IsPending);
        Host.RunFor(0.05);
        Assert.False(panel.IsPending);
        Assert.Equal(1, Advances);
        // The proposal "ANNA" differs from the name in case alone, so confirming it leaves "Anna"
        // as it was.
        Assert.Equal("Anna", Anna.GetRoleName());
    }

    [Fact]
    public void Enter_confirms_the_typed_name_and_a_second_confirmation_does_nothing()
    {
        var panel = Open();
        TypeName(panel, "Bella");
        // Enter has already confirmed, so the tap and the auto-play call after it must find the
        // panel finished. Otherwise the name would be reported twice and the story would skip a
        // node.
        Host.Key(Key.Enter);
        Host.Tap(panel.ConfirmButton!.Element);
        panel.AutoReadSelectName();
        Host.RunFor(0.2);
        Assert.Equal("Bella", Anna.customName);
        Assert.Single(Reports(), r => r.Action == "name_modify");
        Assert.Equal(1, Advances);
    }

    [Theory]
    [InlineData("Bella", "Bella", new[] { "name_show", "name_click", "name_modify" })]
    [InlineData("", "Anna", new[] { "name_show" })]
    public void The_keyboard_types_into_the_field_as_the_panel_opens_and_enter_confirms(string typed, string name, string[] reports)
    {
        var panel = Open();
        var rest = PanelY(panel);
        // There is no tap here: the field takes the keys as soon as the panel is open. The first
        // row therefore also reports name_click and raises the panel, while Enter alone does
        // neither.
        if (typed.Length > 0) Host.Type(typed);
        Host.RunFor(0.3);
        Assert.Equal(typed.Length > 0 ? rest + SelectRoleNameUINode.KeyboardAllowance : rest, PanelY(panel), 1);   // typing is editing
        Host.Key(Key.Enter);
        Host.RunFor(0.1);
        Assert.Equal(name, Anna.GetRoleName());
        Assert.Equal(reports, Reports().Select(r => r.Action));
        Assert.Equal(1, Advances);
    }

    [Fact]
    public void The_given_name_is_in_the_next_bubble_and_on_its_name_plate()
    {
        var panel = Open();
        TypeName(panel, "Bella");
        Host.Key(Key.Enter);
        panel.OnClose();
        var bubble = Presenter<ChatUINode>();
        bubble.OnOpen(board.GetNextChat("n3"));
        Host.RunFor(1);
        // The same stored name appears in two forms: as typed inside the bubble's text, and in
        // capitals on the plate.
        Assert.Equal("I'm Bella.", Child<TextLabel>(bubble, "Dialogue/Content")!.Text);
        Assert.Equal("BELLA", Child<TextLabel>(bubble, "Dialogue/Layout/NameBg/NameText")!.Text);
    }

    [Fact]
    public void The_panel_rises_while_editing_and_waits_for_the_press_on_confirm_to_end_before_it_sinks()
    {
        var panel = Open();
        // The resting height is taken before any editing, so both the rise and the return are
        // measured against it.
        var rest = PanelY(panel);
        TypeName(panel, "Bella");
        Host.RunFor(0.3);
        Assert.Equal(rest + SelectRoleNameUINode.KeyboardAllowance, PanelY(panel), 1);

        // A press as long as a hand's: the edit ends at the press, the click still lands on the button.
        Host.PressAndHold(panel.ConfirmButton!.Element, 0.15);
        // The name is stored only if the click reached the button. Had the panel sunk when the
        // edit ended at the press, the button would have moved away from under the pointer before
        // the release.
        Assert.Equal("Bella", Anna.customName);
        Host.RunFor(0.3);
        Assert.Equal(rest, PanelY(panel), 1);
        Assert.Equal(1, Advances);
    }

    [Fact]
    public void A_name_node_whose_role_the_chapter_lacks_logs_and_goes_on_once_it_is_open()
    {
        var panel = Presenter<SelectRoleNameUINode>();
        NarrixManager.Current = board.GetNextChat("n0");
        panel.OnOpen(board.GetNextChat("x1"));
        // Current is still n0 during this wait, so the panel stays hidden and holds back its step
        // onward. Once Current is x1 it goes on by itself, with a warning naming the node and the
        // role, and without any report.
        Host.RunFor(0.2);
        Assert.False(panel.Element.ActiveSelf);
        Assert.Equal(0, Advances);               // not before the node is the current one
        NarrixManager.Current = board.GetNextChat("x1");
        Host.RunFor(0.1);
        Assert.Equal(1, Advances);
        Assert.Contains(Messages(LogType.Warning), m => m.Contains("x1") && m.Contains("r9"));
        Assert.Empty(Reports());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_typed_name_is_logged_in_developer_mode_only(int debug, bool logged)
    {
        NarrixManager.IsDebug = debug;
        var panel = Open();
        TypeName(panel, "Bella");
        // Escape is pressed instead of confirming, so the log entry depends on the edit alone and
        // not on a stored name. With IsDebug at 0 the reader's text must not reach the log.
        Host.Key(Key.Escape);
        Assert.Equal(logged, Messages(LogType.Log).Any(m => m.Contains("Bella")));
    }
}
