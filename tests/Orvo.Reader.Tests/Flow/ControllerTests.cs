/*
 * Checks how the controller moves from node to node: advancing, resuming, branching by script and
 * changing chapter. Tests write a small chapter, call Start, step the host so that the first node
 * opens, then call NextBoard and step again, since an advance may take several frames. What
 * happened is read from three records: Calls for the order of stage and audio work, Bridge for
 * what was sent to the app, and Stage.Progress for the bar. Script handlers and local records have
 * to be set before Start, which already uses them.
 */
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Flow;

public class ControllerTests : FlowTest
{
    /// <summary>
    /// The party look names only a cloth, so changing to it gives c2 in place of c1.
    /// </summary>
    private const string Role = """ "r1": { "name": "Mia", "look": { "default_look": { "skin": "s1", "cloth": "c1" }, "party": { "cloth": "c2" } } } """;

    /// <summary>
    /// One NextBoard runs through both blank nodes to n2. The first calls must be the snapshot,
    /// then the music of b2, and only then the closing of n1's background.
    /// </summary>
    [Fact]
    public void Data_nodes_on_the_way_apply_their_look_and_music_in_order_and_count_as_one_node()
    {
        Start(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "scene_bg": "room", "next_id": "b1" },
            "b1": { "id": "b1", "type": "blank", "prop": "change_look", "role_id": "r1", "look": "party", "next_id": "b2" },
            "b2": { "id": "b2", "type": "blank", "prop": "bgm", "bgm_id": "song", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat", "scene_bg": "room" }
            """, Role));
        Host.Step(2);
        var mark = Calls.Count;
        NarrixManager.NextBoard();
        Host.Step(2);
        var calls = Since(mark);
        Assert.Equal(["snapshot", "audio.open b2", "bg.close n1"], calls.Take(3));
        Assert.Equal("n2", NarrixManager.Current!.id);
        Assert.Equal(1, NarrixManager.NodeFinishCount);
        // The two blanks add nothing to the finished count but are part of the total: one finished
        // out of four nodes gives 0.25.
        Assert.Equal(1 / 4f, Stage.Progress[^1], 4);
    }

    /// <summary>
    /// Three advances go n1, d1, d2, n2, yet the two dress-up steps count as one, which makes 2
    /// finished nodes. The app is told of d1 but not of d2.
    /// </summary>
    [Fact]
    public void Two_dress_up_steps_in_a_row_are_counted_and_saved_once()
    {
        Start(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "next_id": "d1" },
            "d1": { "id": "d1", "type": "select_role_cloth", "role_id": "r1", "next_id": "d2" },
            "d2": { "id": "d2", "type": "select_role_hair", "role_id": "r1", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat" }
            """, Role));
        Host.Step(2);
        for (var i = 0; i < 3; i++) { NarrixManager.NextBoard(); Host.Step(2); }
        Assert.Equal("n2", NarrixManager.Current!.id);
        Assert.Equal(2, NarrixManager.NodeFinishCount);
        var opens = Bridge.Requests.Where(r => r.Api == "nx_open_node").Select(r => RecordingAdapter.Field(r.Data, "node_id"));
        Assert.Equal(["n1", "d1", "n2"], opens);
    }

    /// <summary>
    /// Both b1_c1 records belong to the chapter being restarted and must go, while the book's
    /// message history under b1_other must stay. The saved count of 5 is dropped as well, since it
    /// no longer matches a restart at n1.
    /// </summary>
    [Fact]
    public void A_resume_node_that_is_gone_restarts_at_the_start_with_no_count_and_no_records()
    {
        LocalRecords.SetString("b1_c1PreviouseNodeID", "n1");
        LocalRecords.SetString("b1_c1PreviouseOptionIDhair", "o1");
        LocalRecords.SetString("b1_otherMessageHistory", "kept");
        Start(NodeFile(""" "n1": { "id": "n1", "type": "chat", "next_id": "n2" }, "n2": { "id": "n2", "type": "chat" } """), "gone", 5);
        Assert.Equal("n1", NarrixManager.Current!.id);
        Assert.Equal(0, NarrixManager.NodeFinishCount);
        Assert.False(LocalRecords.HasKey("b1_c1PreviouseNodeID"));
        Assert.False(LocalRecords.HasKey("b1_c1PreviouseOptionIDhair"));
        Assert.True(LocalRecords.HasKey("b1_otherMessageHistory"));
    }

    /// <summary>
    /// Each case advances once. From n1 that is 1 of 3, or 0.3333; a count of 99 is held at 1. A
    /// start past the first node with count 0 marks the chapter as old and reports no progress, so
    /// the fraction in that row is not compared.
    /// </summary>
    [Theory]
    [InlineData("n1", 0, false, 0.3333f)] // resumed at the start: counted
    [InlineData("n2", 0, true, 0f)]       // resumed without a count: not counted for the whole chapter
    [InlineData("n2", 99, false, 1f)]     // a count beyond the chapter: the bar stays full
    public void Resuming_decides_whether_progress_is_counted(string at, int count, bool old, float fraction)
    {
        Start(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat", "next_id": "n3" },
            "n3": { "id": "n3", "type": "chat" }
            """), at, count);
        Host.Step(2);
        NarrixManager.NextBoard();
        Host.Step(2);
        Assert.Equal(old, NarrixManager.isOldChapter);
        if (!old) Assert.Equal(fraction, Stage.Progress[^1], 3);
        else Assert.Empty(Stage.Progress);
    }

    /// <summary>
    /// The change of background from room to hall keeps the first advance busy for more than three
    /// steps. The second call is thrown away and not queued: the story ends on n2, not n3, with one
    /// node closed.
    /// </summary>
    [Fact]
    public void An_advance_asked_for_while_one_is_under_way_is_dropped()
    {
        Start(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "scene_bg": "room", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat", "scene_bg": "hall", "next_id": "n3" },
            "n3": { "id": "n3", "type": "chat", "scene_bg": "hall" }
            """));
        Host.Step(2);
        NarrixManager.NextBoard();
        Host.Step(3);
        Assert.True(NarrixManager.IsAdvancing);
        NarrixManager.NextBoard();
        Host.RunFor(2);
        Assert.True(Logged("dropped"));
        Assert.Equal("n2", NarrixManager.Current!.id);
        Assert.Single(Bridge.Apis, a => a == "nx_close_node");
        Assert.False(NarrixManager.IsAdvancing);
    }

    [Fact]
    public void An_advance_whose_reading_ended_opens_nothing()
    {
        Start(NodeFile(""" "n1": { "id": "n1", "type": "chat", "next_id": "n2" }, "n2": { "id": "n2", "type": "chat" } """));
        Host.Step(2);
        // Asks for the advance with a delay of 1. Clear comes within that delay and the run of 2
        // goes well past it, so an advance that was still alive would have opened n2.
        NarrixManager.NextBoard(null, 1f);
        Host.Step(2);
        NarrixManager.Clear();
        Host.RunFor(2);
        Assert.DoesNotContain("audio.open n2", Calls);
        Assert.Null(NarrixManager.Current);
    }

    [Fact]
    public void A_condition_function_picks_the_way_through_its_own_go_to_node()
    {
        var ran = new List<string>();
        // Takes the place of the script runner: it receives the chapter's source first and the
        // call "pick()" later. Its NextBoard runs inside the advance that called it and must not
        // be dropped as a second one.
        NarrixManager.DoStingAction = source =>
        {
            ran.Add(source);
            if (source == "pick()") NarrixManager.NextBoard("n3");
        };
        Start(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "next_id": "n2", "next_id_function": "pick" },
            "n2": { "id": "n2", "type": "chat" },
            "n3": { "id": "n3", "type": "chat" }
            """), lua: "function pick() end");
        Host.Step(2);
        NarrixManager.NextBoard();
        Host.Step(2);
        Assert.Equal(["function pick() end", "pick()"], ran);
        Assert.Equal("n3", NarrixManager.Current!.id);
        Assert.DoesNotContain("audio.open n2", Calls);
        Assert.Single(Bridge.Apis, a => a == "nx_close_node");
        // The mark on n1 must be down again afterwards, so that the function can run if the story
        // returns to this node.
        Assert.False(NarrixManager.StoryBoard!.GetNextChat("n1")!.isRunNextIdFunction);
    }

    [Fact]
    public void A_choice_left_to_its_option_script_closes_once_and_opens_on_go_to_node()
    {
        Start(NodeFile("""
            "n1": { "id": "n1", "type": "select_chat", "options": ["o1"] },
            "o1": { "id": "o1", "type": "option_chat", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat" },
            "n3": { "id": "n3", "type": "chat" }
            """));
        Host.Step(2);
        // The third argument leaves the way on to a script: n2 is not opened even after time has
        // run, and n1 stays current until NextBoard names n3. The node closes only once over both
        // calls.
        NarrixManager.NextBoard("n2", 0, true);
        Host.RunFor(1);
        Assert.True(NarrixManager.IsNextIdFunctioning);
        Assert.Equal("n1", NarrixManager.Current!.id);
        NarrixManager.NextBoard("n3");
        Host.Step(2);
        Assert.Equal("n3", NarrixManager.Current!.id);
        Assert.Single(Bridge.Apis, a => a == "nx_close_node");
    }

    /// <summary>
    /// The function runs while the chapter starts and goes to n2 by itself. The start must accept
    /// that as a found node, and the first thing sent out must be the opening of n2, not of b0 or
    /// n1.
    /// </summary>
    [Fact]
    public void A_blank_start_node_whose_condition_function_starts_is_not_a_missing_start()
    {
        NarrixManager.DoStingAction = source => { if (source == "first()") NarrixManager.NextBoard("n2"); };
        Start(NodeFile("""
            "b0": { "id": "b0", "type": "blank", "next_id": "n1", "next_id_function": "first" },
            "n1": { "id": "n1", "type": "chat" },
            "n2": { "id": "n2", "type": "chat" }
            """, start: "b0"), lua: "function first() end");
        Host.Step(2);
        Assert.Equal("n2", NarrixManager.Current!.id);
        Assert.False(Logged("StartBoard Not Found"));
        Assert.Equal("report:openNode:n2", Bridge.Apis.First());
    }

    /// <summary>
    /// The target is looked up before n1 is closed, so a dead end leaves the reader where they
    /// were. IsAdvancing has to fall back to false, or later advances would be dropped.
    /// </summary>
    [Fact]
    public void A_next_id_that_leads_nowhere_keeps_the_node_open()
    {
        Start(NodeFile(""" "n1": { "id": "n1", "type": "chat", "next_id": "gone" } """));
        Host.Step(2);
        NarrixManager.NextBoard();
        Host.Step(2);
        Assert.True(Logged("Next Chat Not Found of gone,from id n1"));
        Assert.Equal("n1", NarrixManager.Current!.id);
        Assert.DoesNotContain("nx_close_node", Bridge.Apis);
        Assert.False(NarrixManager.IsAdvancing);
    }

    [Fact]
    public void A_new_chapter_starts_with_the_flow_state_cleared()
    {
        Start(NodeFile(""" "n1": { "id": "n1", "type": "select_chat", "next_id": "n2" }, "n2": { "id": "n2", "type": "chat" } """));
        Host.Step(2);
        NarrixManager.NextBoard("n2", 0, true);
        NarrixManager.AddWaitOpenTime(3);
        // Called with a script wait and an opening delay still pending. The checks follow with no
        // step between, so Init must clear this state at once and not when its loading is done.
        var init = NarrixManager.Init("b1", "Book", "c2", "Next", 2, Files.Root, "", 0, 0, "", 0);
        Assert.Null(NarrixManager.Current);
        Assert.Null(NarrixManager.WillOpenNode);
        Assert.False(NarrixManager.IsNextIdFunctioning);
        Assert.Equal(0, NarrixManager.WaitOpenNodeTime);
        // Lets the loading finish before the test ends; the result is not checked.
        Host.RunUntil(() => init.IsCompleted, 5);
    }
}
