/*
 * Checks how a StoryBoard answers questions about a node from three sources: the node itself, the
 * state saved in its snapShot, and the old table read from chat.json. The tests build their board
 * from one small chapter, change the saved state through the setters, then read back through the
 * getters. For backgrounds the node's own value comes first, then the saved one, then the old
 * table. Sent collects what the setters pass on, so its count shows whether a call really changed
 * something.
 */
using Orvo.Narrix;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

public class SavedStateTests : ModelTest
{
    /// <summary>
    /// n2 leaves out its background, music and look, so the old table has to supply them. n1 and n3
    /// have no row there and show what a node answers by itself.
    /// </summary>
    private StoryBoard ChapterWithOldTable() => Board(NodeFile("""
        "n1": { "id": "n1", "type": "chat", "role_id": "r1", "scene_bg": "b1" },
        "n2": { "id": "n2", "type": "chat", "role_id": "r1" },
        "n3": { "id": "n3", "type": "chat", "role_id": "r2", "scene_bg": "b2", "look": "party",
                "special_scene": [ { "type": "sc", "res": "b2" } ] }
        """, """ "r1": {}, "r2": {} """),
        f => f.With("chat.json", """
            { "chat_info": { "n2": { "scene_bg": "old_bg", "bgm_id": "old_bgm", "look": "old_look" } } }
            """));

    [Fact]
    public void Readers_fall_back_to_the_old_table()
    {
        var board = ChapterWithOldTable();
        var n2 = board.GetNextChat("n2");
        Assert.Equal("old_bg", board.GetSceneBgName(n2));
        Assert.Equal("old_bgm", board.GetChapterBgm(n2));
        Assert.Equal("old_look", board.GetRoleLook(n2));
        Assert.Equal("b1", board.GetSceneBgName(board.GetNextChat("n1")));
        Assert.Equal("", board.GetChapterBgm(board.GetNextChat("n1")));
        Assert.Equal("", board.GetLeftRoleId());

        // For n2 the saved values now win over the old table, while n1 keeps "b1" because a
        // background written in the node beats the saved one.
        board.SetChapterBgm("saved_bgm");
        board.SetSceneBgRes("saved_bg", null);
        Assert.Equal("saved_bgm", board.GetChapterBgm(n2));
        Assert.Equal("saved_bg", board.GetSceneBgName(n2));
        Assert.Equal("b1", board.GetSceneBgName(board.GetNextChat("n1")));
    }

    [Fact]
    public void A_saved_change_look_hides_the_old_nodes_look()
    {
        var board = ChapterWithOldTable();
        // The saved look belongs to r1, the role of n2, so "old_look" no longer applies there. n3
        // has another role and its own look, which stays.
        board.SetChangeLook("r1", new RoleLook { cloth = "c2" });
        Assert.Equal("", board.GetRoleLook(board.GetNextChat("n2")));
        Assert.Equal("party", board.GetRoleLook(board.GetNextChat("n3")));
    }

    [Fact]
    public void Camera_sides_are_kept_per_background_and_sent_only_on_change()
    {
        var board = ChapterWithOldTable();
        // One message results from three calls: the second repeats the side already saved, and the
        // third has no background name to save under.
        board.SetSceneBgPos("b1", PosType.Left);
        board.SetSceneBgPos("b1", PosType.Left);
        board.SetSceneBgPos("", PosType.Right);
        Assert.Single(Sent);
        Assert.Equal(PosType.Left, board.GetSceneBgPos(board.GetNextChat("n1")));
        Assert.Equal(PosType.Center, board.GetSceneBgPos(board.GetNextChat("n3")));
        board.SetSceneBgPos("b1", PosType.Right);
        Assert.Equal(2, Sent.Count);
        Assert.Equal(PosType.Right, board.GetSceneBgPos(board.GetNextChat("n1")));
    }

    [Fact]
    public void The_dynamic_scene_is_the_nodes_own_else_the_saved_one_of_the_same_background()
    {
        var board = ChapterWithOldTable();
        Assert.Equal("b2", board.GetSceneBgDynamic(board.GetNextChat("n3"))!.res);
        Assert.Null(board.GetSceneBgDynamic(board.GetNextChat("n1")));

        board.SetSceneBgRes("b1", new SpecialSceneInfo { type = "sc", res = "b1" });
        Assert.Equal("b1", board.GetSceneBgDynamic(board.GetNextChat("n1"))!.res);
        // Saving the scene of b9 leaves nothing for b1, so n1 has no dynamic scene again. The
        // empty name with null then empties the list but keeps the list object.
        board.SetSceneBgRes("b9", new SpecialSceneInfo { type = "sc", res = "b9" });
        Assert.Null(board.GetSceneBgDynamic(board.GetNextChat("n1")));
        board.SetSceneBgRes("", null);
        Assert.Empty(board.snapShot!.snapShotOther.SceneBgResInfo!.SpecialSceneInfos!);
    }

    [Theory]
    [InlineData("x_17", true)]
    [InlineData("17", true)]
    [InlineData("y_18", false)]
    public void IsSelectOption_matches_the_id_or_its_last_part(string nodeId, bool chosen)
    {
        var board = ChapterWithOldTable();
        // The table is keyed by the number as text, so 3 is looked up as "3". Node "x_17" matches
        // through the part after the underscore, "17"; 4 has no entry and gives false.
        board.snapShot!.snapShotOther.OptionSelects = new() { ["3"] = ["17"] };
        Assert.Equal(chosen, board.IsSelectOption(3, nodeId));
        Assert.False(board.IsSelectOption(4, nodeId));
    }

    [Fact]
    public void Writers_create_a_state_when_there_is_none_and_record_the_chapter()
    {
        NarrixManager.ChapterId = "c7";
        var board = ChapterWithOldTable();
        // With the state gone, the first setter has to create one before it can save. The second
        // call has the same value and sends nothing, hence a single message.
        board.snapShot = null;
        board.SetChapterBgm("rain");
        board.SetChapterBgm("rain");
        Assert.NotNull(board.snapShot);
        Assert.Single(Sent);
        Assert.Equal("c7", board.snapShot!.snapShotOther.ChapterId);
        Assert.Equal(SnapShot.OtherKey, board.snapShot.RoleCustomLooks.GetAt(0).Key);
    }
}
