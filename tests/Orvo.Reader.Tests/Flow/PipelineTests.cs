/*
 * Pins the order and timing in which a node is opened and closed, and the requests sent to the
 * native side along the way. Each test starts a small chapter, moves on with NextBoard, steps the
 * loop and compares the stage's call log with the expected sequence. Timing is read from the loop
 * time stored at a call's first occurrence. The remaining tests cover the chapter's end, failing
 * roles and settings events.
 */
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Modules;

namespace Orvo.Reader.Tests.Flow;

public class PipelineTests : FlowTest
{
    /// <summary>
    /// The three nodes share one background, so moving between them brings no cover transition or
    /// wait into the call lists.
    /// </summary>
    private const string Chain = """
        "n1": { "id": "n1", "type": "chat", "content": "One", "scene_bg": "room", "next_id": "n2" },
        "n2": { "id": "n2", "type": "chat", "content": "Two", "scene_bg": "room", "next_id": "n3" },
        "n3": { "id": "n3", "type": "chat", "content": "End", "scene_bg": "room", "end": true }
        """;

    [Fact]
    public void A_node_opens_and_closes_through_every_manager_in_order_and_is_reported()
    {
        Start(NodeFile(Chain));
        Host.Step(2);
        Assert.Equal(["audio.open n1", "bg.change n1", "bg.open n1", "input.open n1", "chars.open n1", "node.open n1"], Calls);
        Assert.Equal(["report:openNode:n1", "nx_open_node"], Bridge.Apis);
        var report = Bridge.Requests.First().Data;
        // The first node has no predecessor, so the previous id and content are empty and the
        // duration is 0.0. The next id and content come from looking ahead to n2.
        Assert.Equal(("", "", "start", "0.0", "2", "n2", "Two"),
            (RecordingAdapter.Field(report, "prev_node_id"), RecordingAdapter.Field(report, "prev_node_content"), RecordingAdapter.Field(report, "node_pos"),
             RecordingAdapter.Field(report, "prev_node_duartion"), RecordingAdapter.Field(report, "play_state"),
             RecordingAdapter.Field(report, "next_node_id"), RecordingAdapter.Field(report, "next_node_content")));

        // Both counts are taken before the move, so the checks below see only what the move itself
        // causes.
        var mark = Calls.Count;
        var sent = Bridge.Sent.Count;
        NarrixManager.NextBoard();
        Host.Step(2);
        // n1 is closed by every role before n2 is opened by the first one. The closing order
        // differs from the opening order: the background closes first and the characters last.
        Assert.Equal(["bg.close n1", "audio.close n1>n2", "input.close n1", "node.close n1", "chars.close n1",
            "audio.open n2", "bg.change n2", "bg.open n2", "input.open n2", "chars.open n2", "node.open n2"], Since(mark));
        Assert.Equal(["nx_close_node", "report:openNode:n2", "nx_open_node"], Bridge.Apis.Skip(sent));
        var open = Bridge.Requests.Last().Data;
        // Now n1 is the previous node and the finish count is 1. The node position is empty here,
        // since n2 is neither opened first nor the end of the chain.
        Assert.Equal(("1", "n1", "One", "n3", ""), (RecordingAdapter.Field(open, "node_finishCount"), RecordingAdapter.Field(open, "prev_node_id"),
            RecordingAdapter.Field(open, "prev_node_content"), RecordingAdapter.Field(open, "next_node_id"), RecordingAdapter.Field(open, "node_pos")));
        Assert.Equal("n2", NarrixManager.Current!.id);
    }

    [Fact]
    public void The_end_node_closes_once_with_no_next_node_and_asks_for_one_gift_however_often_it_is_tapped()
    {
        // Resumes directly on the end node with two nodes finished, so no earlier closing mixes
        // into the counts below.
        Start(NodeFile(Chain), "n3", 2);
        Host.Step(2);
        var mark = Calls.Count;
        // The second tap arrives before the loop has run again, and must not cause a second close
        // or gift request.
        NarrixManager.NextBoard();
        NarrixManager.NextBoard();
        Host.RunFor(1);
        Assert.Contains("audio.close n3>none", Since(mark));
        Assert.Single(Bridge.Apis, a => a == "nx_end_diamondgift");
        Assert.Single(Bridge.Apis, a => a == "nx_close_node");

        // The answer is handled inside the call: the values, the full progress bar and the reward
        // popup are checked without another loop step.
        Bridge.Answer("nx_end_diamondgift", """{"diamondQuantity":5,"diamondId":"g7","doubleMark":1,"rewardMultiplier":2}""");
        Assert.Equal(("g7", 5, 1, 2), (NarrixManager.EndDiamondId, NarrixManager.EndDiamondNum, NarrixManager.IsHaveEndGiftAd, NarrixManager.RewardMultiplier));
        Assert.Equal(1f, Stage.Progress[^1]);
        Assert.Equal("reward", Calls[^1]);

        // The book has no next chapter: the reader stays at the end and asks again only on a tap.
        NarrixManager.NextChapter();
        Bridge.Answer("nx_get_next_chapter", """{"next_chapter":""}""");
        // Counted after the empty answer. The count staying equal while the loop runs on shows
        // that nothing is asked again by itself; the tap further down then sends exactly one
        // request.
        var sent = Bridge.Sent.Count;
        Host.RunFor(5);
        Assert.True(Logged("Not Found Next Chapter"));
        Assert.Equal(sent, Bridge.Sent.Count);
        Assert.Equal("n3", NarrixManager.Current!.id);
        Assert.Equal("input.canclick", Calls[^1]);
        NarrixManager.NextBoard();
        Assert.Equal(["nx_end_diamondgift"], Bridge.Apis.Skip(sent));
    }

    [Fact]
    public void The_background_wait_holds_back_the_rest_of_the_opening()
    {
        // The task stays open until the test sets its result, so the opening stops right after the
        // background change.
        var gate = new TaskCompletionSource();
        Stage.BackgroundWait = _ => gate.Task;
        Start(NodeFile(Chain));
        Host.RunFor(1);
        Assert.Equal(["audio.open n1", "bg.change n1"], Calls);
        // The open report and nx_open_node are held back along with the remaining roles, and both
        // follow once the gate opens.
        Assert.Empty(Bridge.Sent);
        gate.SetResult();
        Host.Step(2);
        Assert.Equal("node.open n1", Calls[^1]);
        Assert.Equal(2, Bridge.Sent.Count);
    }

    /// <summary>
    /// Only the background differs between the two nodes. The first wait lies between the cover and
    /// the first opening call, the second between the background change and the background's own
    /// opening call.
    /// </summary>
    [Fact]
    public void A_new_background_shows_the_cover_and_waits_before_opening_and_again_before_the_stage_opens()
    {
        Start(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "scene_bg": "room", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat", "scene_bg": "hall", "next_id": "n1" }
            """));
        Host.Step(2);
        NarrixManager.NextBoard();
        Host.RunFor(2);
        var cover = Stage.At["transition 1"];
        // The last argument rounds both sides to one decimal, which allows for the length of a
        // loop step: a gap of 0.42 still counts as 0.4.
        Assert.Equal(0.4, Stage.At["audio.open n2"] - cover, 1);
        Assert.Equal(0.4, Stage.At["bg.open n2"] - Stage.At["bg.change n2"], 1);
    }

    [Fact]
    public void A_before_scene_on_the_same_background_plays_between_the_background_and_the_input_without_the_cover_wait()
    {
        Start(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "scene_bg": "room", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat", "scene_bg": "room", "special_scene": [{ "type": "dx", "res": "stars", "show_pos": "before" }] }
            """));
        Host.Step(2);
        var mark = Calls.Count;
        NarrixManager.NextBoard();
        Host.RunFor(1);
        // Drops n1's closing calls, leaving the list to start where n2 opens.
        var opened = Since(mark).SkipWhile(c => !c.StartsWith("audio.open n2")).ToList();
        Assert.Equal(["audio.open n2", "bg.change n2", "bg.before stars", "bg.open n2", "input.open n2", "chars.open n2", "node.open n2"], opened);
        // Equal to three decimals, so no wait was added between the two calls; the background is
        // unchanged and the fake scene completes at once.
        Assert.Equal(Stage.At["bg.change n2"], Stage.At["bg.open n2"], 3);
    }

    /// <summary>
    /// The two rows use the same camera move and differ only in node type: a chat holds the
    /// characters back by 3.0 after the input, an announcement by nothing.
    /// </summary>
    [Theory]
    [InlineData("chat", 3.0)]
    [InlineData("announcement", 0.0)]
    public void A_camera_move_delays_the_characters_and_presenter_unless_the_node_is_an_announcement(string action, double delay)
    {
        var kind = action == "chat" ? "\"type\": \"chat\"" : "\"type\": \"action\", \"action_type\": \"announcement\"";
        Start(NodeFile($$"""
            "n1": { "id": "n1", "type": "chat", "scene_bg": "room", "next_id": "n2" },
            "n2": { "id": "n2", {{kind}}, "scene_bg": "room", "scene_around": true, "camera_pos": "right" }
            """));
        Host.Step(2);
        NarrixManager.NextBoard();
        Host.RunFor(4);
        Assert.Equal(delay, Stage.At["chars.open n2"] - Stage.At["input.open n2"], 1);
        Assert.True(Stage.At.ContainsKey("node.open n2"));
    }

    [Fact]
    public void A_manager_that_throws_is_logged_and_the_opening_and_closing_go_on()
    {
        Start(NodeFile(Chain));
        Host.Step(2);
        // Set only after n1 has opened, so the failure hits n2 alone.
        Stage.ThrowOn = "chars.open n2";
        NarrixManager.NextBoard();
        Host.Step(2);
        Assert.Contains("node.open n2", Calls);
        // Opening sends the report and then nx_open_node, so the report is the last request but
        // one. It still goes out after the failure.
        Assert.Equal("report:openNode:n2", Bridge.Apis.Reverse().Skip(1).First());
        Assert.True(Logged("CharacterManager.OnOpenNode"));

        // The background is the first role to close and the characters the last, so seeing
        // chars.close n2 proves that the closing ran on to its end.
        Stage.ThrowOn = "bg.close n2";
        NarrixManager.NextBoard();
        Host.Step(2);
        Assert.Contains("chars.close n2", Calls);
        Assert.Equal("n3", NarrixManager.Current!.id);
    }

    [Fact]
    public void The_open_time_is_never_negative_and_the_setting_event_reaches_the_audio()
    {
        // Places the previous opening one minute in the future. The plain difference would be
        // about minus 60 seconds, yet the report must say 0.0.
        StoryBoardProcessor.OldOpenNodeTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 60_000;
        Start(NodeFile(Chain));
        Host.Step(2);
        Assert.Equal("0.0", RecordingAdapter.Field(Bridge.Requests.First().Data, "prev_node_duartion"));

        Orvo.Core.Framework.Frame.DispatchEvent(new SettingEvent { SettingType = SettingType.Sound, IsOn = false });
        Assert.Equal("audio.flag Sound False", Calls[^1]);
    }
}
