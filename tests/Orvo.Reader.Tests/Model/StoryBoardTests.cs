/*
 * Covers how a StoryBoard reads a chapter and answers lookups afterwards. The constructor starts
 * the reading: it picks the newest node file, reads roles before nodes, then the optional old
 * table and condition script, and ends either in IsInitialize or in IsReadFailed. Most tests use
 * in-memory files, whose reading is over when the constructor returns; a gate on one file holds
 * the reading open where the state in between matters. The later tests check node walking, speaker
 * sides and the download list, and the last reads a real folder on the engine loop.
 */
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

/// <summary>
/// xUnit does not run classes of one collection side by side. That matters here because hooks such
/// as NarrixManager.DoStingAction are static and would be shared between them.
/// </summary>
[Collection(RunsAlone.Name)]
public class StoryBoardTests : ModelTest
{
    /// <summary>
    /// The id is also the start node and part of the background name, so a test can tell from the
    /// result which file was read. With two dollar signs, only doubled braces are filled in and
    /// single ones stay JSON.
    /// </summary>
    private static string OneNode(string id) => NodeFile($$"""
        "{{id}}": { "id": "{{id}}", "type": "chat", "scene_bg": "bg_{{id}}" }
        """, start: id);

    /// <summary>
    /// chat_2.json is preferred to chat_1.json, and that to chat.json. In the third row chat.json
    /// is itself the node file, so it does not serve as the old table as well and the count is 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "a", 1)]
    [InlineData(false, true, true, "b", 1)]
    [InlineData(false, false, true, "c", 0)]
    [InlineData(true, false, false, "a", 0)]
    public void The_newest_node_file_is_read_and_chat_json_becomes_the_old_table(bool has2, bool has1, bool has0, string start, int oldCount)
    {
        var files = new MemoryChapterFiles();
        if (has2) files.With("chat_2.json", OneNode("a"));
        if (has1) files.With("chat_1.json", OneNode("b"));
        if (has0) files.With("chat.json", OneNode("c"));
        var board = new StoryBoard(files.Root, files);

        Assert.True(board.IsInitialize);
        Assert.Equal(start, board.StartChat);
        Assert.Equal(oldCount, board.chatOldInfoDict.Count > 0 ? 1 : 0);
        if (oldCount > 0)
        {
            // The old table keeps every entry of its "chat_info", the start entry included.
            Assert.Equal(2, board.chatOldInfoDict.Count);
            Assert.Equal("bg_c", board.GetOldChatInfo("c")!.scene_bg);
        }
    }

    [Fact]
    public void Count_start_roles_and_condition_script()
    {
        string? ran = null;
        // The hook has to be in place before the board is built, because the script is handed to
        // it during the reading.
        NarrixManager.DoStingAction = s => ran = s;
        var board = Board(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "role_id": "r1", "pos_id": "left", "next_id": "n2" },
            "n2": { "id": "n2", "type": "blank", "next_id": "n3" },
            "n3": { "id": "n3", "type": "chat", "role_id": "r2", "pos_id": "right", "end": true }
            """, """ "r1": { "name": "Ann" }, "r2": { "name": "Bob" } """),
            f => f.With("condition_function.lua", "function pick() end"));

        // The blank node n2 counts, the start entry does not: three nodes give 3.
        Assert.Equal(3, board.ChatCount);
        Assert.Equal("n1", board.StartChat);
        Assert.Equal("n3", board.GetEndChat()!.id);
        // r1 is the lead because its node places it on the left; r2 stands on the right.
        Assert.True(board.GetRole("r1")!.IsLead);
        Assert.False(board.GetRole("r2")!.IsLead);
        Assert.Equal("function pick() end", ran);
        Assert.True(board.IsContainLuaFunction("pick"));
        Assert.False(board.IsContainLuaFunction(""));
        Assert.False(board.IsContainLuaFunction("other"));
        Assert.NotNull(board.snapShot);
        Assert.Null(board.GetNextChat(""));
        Assert.Null(board.GetRole("nobody"));
    }

    [Fact]
    public void Roles_are_read_before_nodes_whatever_the_file_order()
    {
        // Written out in full so that "chat_info" comes before "role_info". Marking r1 as lead
        // while reading n1 needs the role to exist already, so reading in file order would lose
        // the mark.
        var board = Board("""
            { "chat_info": { "start_id": { "next_id": "n1" }, "n1": { "id": "n1", "type": "chat", "role_id": "r1", "pos_id": "left" } },
              "role_info": { "r1": { "name": "Ann" } } }
            """);
        Assert.True(board.GetRole("r1")!.IsLead);
    }

    /// <summary>
    /// Each row holds a label, the text of chat_2.json and a piece of the expected error. An empty
    /// text means that no file is added, and the error then names chat.json, the last file tried.
    /// In the "no nodes" row the start entry alone does not count as a node.
    /// </summary>
    public static TheoryData<string, string, string> FailedReadings => new()
    {
        { "no node file", "", "Chat Data Not Found at /books/b1/c1/chat.json" },
        { "not JSON", "{ \"chat_info\": ", "cannot be read" },
        { "no chat_info", "{ \"role_info\": {} }", "no \"chat_info\"" },
        { "no start_id", "{ \"chat_info\": { \"n1\": { \"type\": \"chat\" } } }", "no \"start_id\"" },
        { "no nodes", "{ \"chat_info\": { \"start_id\": { \"next_id\": \"n1\" } } }", "holds no nodes" },
        { "wrong type", "{ \"chat_info\": { \"start_id\": { \"next_id\": \"n1\" }, \"n7\": { \"content\": 3 } } }", "node n7: key \"content\"" },
        { "bad role", "{ \"role_info\": { \"r1\": { \"name\": [] } }, \"chat_info\": { \"start_id\": { \"next_id\": \"n1\" }, \"n1\": {} } }", "role r1: key \"name\"" },
    };

    [Theory]
    [MemberData(nameof(FailedReadings))]
    public void A_chapter_that_cannot_be_read_counts_as_failed(string what, string text, string logged)
    {
        _ = what;
        var files = new MemoryChapterFiles();
        if (text.Length > 0) files.With("chat_2.json", text);
        var board = new StoryBoard(files.Root, files);

        // A failure ends the task normally and shows in IsReadFailed; no exception leaves the
        // constructor. No download list is handed over either, unlike a good chapter with nothing
        // to fetch, which hands over an empty one.
        Assert.True(board.ReadTask.IsCompleted);
        Assert.True(board.IsReadFailed);
        Assert.False(board.IsInitialize);
        Assert.True(Logged(LogType.Error, logged));
        Assert.Empty(Downloads);
    }

    [Fact]
    public void Null_entries_are_skipped()
    {
        // A null value leaves the default in place, here "" for the name and 1.65 for the height.
        // A null look, role or node is left out altogether, while "party" stays because only its
        // cloth is null.
        var board = Board(NodeFile("""
            "n1": { "id": "n1", "type": "chat" }, "n2": null
            """, """ "r1": { "name": null, "height": null, "look": { "default_look": null, "party": { "cloth": null, "hair": "h2" } } }, "r2": null """));
        Assert.True(board.IsInitialize);
        Assert.Equal(1, board.ChatCount);
        var role = board.GetRole("r1")!;
        Assert.Equal(("", 1.65f), (role.name, role.height));
        Assert.Equal(["party"], role.looks!.Keys);
        Assert.Null(board.GetRole("r2"));
    }

    [Fact]
    public void A_broken_old_table_is_ignored()
    {
        // "end" has the wrong type here. In the node file that kind of error fails the chapter,
        // but in the old table it is logged, the table stays empty and the reading goes on.
        var board = Board(OneNode("a"), f => f.With("chat.json", "{ \"chat_info\": { \"x\": { \"end\": 1 } } }"));
        Assert.True(board.IsInitialize);
        Assert.Empty(board.chatOldInfoDict);
        Assert.True(Logged(LogType.Error, "node x: key \"end\""));
    }

    [Fact]
    public void Clear_during_a_reading_stops_it()
    {
        var files = new MemoryChapterFiles().With("chat_2.json", OneNode("a"));
        // The gate stops the reading at the script, after the nodes are stored: the dictionary
        // already has its node while IsInitialize is still false.
        var lua = files.Gate("condition_function.lua");
        var board = new StoryBoard(files.Root, files);
        Assert.False(board.IsInitialize);
        Assert.Single(board.chatInfoDict);

        board.Clear();
        // The script arrives after Clear. The resumed reading must notice this and store nothing,
        // or the cleared board would come back half filled.
        lua.SetResult("function f() end");

        Assert.True(board.ReadTask.IsCompleted);
        Assert.False(board.IsInitialize);
        Assert.Empty(board.chatInfoDict);
        Assert.Null(board.snapShot);
        Assert.Equal("", board.ConditionFunctionStr);
    }

    /// <summary>
    /// One option with a picture is enough: "pic_b" on B turns n1 into select_chat_res and empties
    /// the scene type of n1, B and also A, which has no picture. An option id without a node is
    /// passed over and changes nothing.
    /// </summary>
    [Theory]
    [InlineData("A", "", "B", "pic_b", "select_chat_res", true)]
    [InlineData("A", "", "B", "", "select_chat", false)]
    [InlineData("A", "", "missing", "", "select_chat", false)]
    public void A_choice_with_a_pictured_option_is_shown_as_pictures(string a, string aRes, string b, string bRes, string type, bool cleared)
    {
        var board = Board(NodeFile($$"""
            "n1": { "id": "n1", "type": "select_chat", "scene_type": "message", "options": ["{{a}}", "{{b}}"] },
            "A": { "id": "A", "type": "option_chat", "scene_type": "message", "option_res": "{{aRes}}" },
            "B": { "id": "B", "type": "option_chat", "scene_type": "message", "option_res": "{{bRes}}" },
            "n2": { "id": "n2", "type": "select_chat_res", "options": ["C"] },
            "C": { "id": "C", "type": "option_chat", "scene_type": "phone" }
            """));
        var choice = board.GetNextChat("n1")!;
        Assert.Equal(type, choice.type);
        var expected = cleared ? "" : "message";
        Assert.Equal(expected, choice.sceneType);
        Assert.Equal(expected, board.GetNextChat("A")!.sceneType);
        Assert.Equal(expected, board.GetNextChat("B")!.sceneType);
        // A choice already typed as pictures in the file keeps its options' scene types.
        Assert.Equal("phone", board.GetNextChat("C")!.sceneType);
    }

    /// <summary>
    /// From b1 the walk goes through b2 to c1, although b2 carries a prop. A node that is not blank
    /// is its own answer, so c1 gives c1. A broken link, an empty id or an unknown one gives null.
    /// </summary>
    [Theory]
    [InlineData("b1", "c1")]
    [InlineData("b3", null)]
    [InlineData("loop1", null)]
    [InlineData("c1", "c1")]
    [InlineData("", null)]
    [InlineData("missing", null)]
    public void GetNextChatShow_walks_through_blank_nodes(string from, string? found)
    {
        var board = Board(NodeFile("""
            "b1": { "id": "b1", "type": "blank", "next_id": "b2" },
            "b2": { "id": "b2", "type": "blank", "prop": "bgm", "next_id": "c1" },
            "c1": { "id": "c1", "type": "chat" },
            "b3": { "id": "b3", "type": "blank", "next_id": "gone" },
            "loop1": { "id": "loop1", "type": "blank", "next_id": "loop2" },
            "loop2": { "id": "loop2", "type": "blank", "next_id": "loop1" }
            """, start: "b1"));
        Assert.Equal(found, board.GetNextChatShow(from)?.id);
        // loop1 and loop2 point at each other, so the walk must detect the circle to end at all.
        // It then gives null like a broken link, and the warning tells the two cases apart.
        Assert.Equal(from == "loop1", Logged(LogType.Warning, "Blank nodes loop"));
    }

    /// <summary>
    /// The comparison is exact: "Chat" with a capital counts as data only, as do an empty type and
    /// types outside the presented ones.
    /// </summary>
    [Theory]
    [InlineData("chat", false)]
    [InlineData("select_chat_res", false)]
    [InlineData("select_role_outfit", false)]
    [InlineData("select_role_item", false)]
    [InlineData("select_role_name", false)]
    [InlineData("blank", true)]
    [InlineData("option_chat", true)]
    [InlineData("Chat", true)]
    [InlineData("", true)]
    public void Only_the_presented_types_are_opened(string type, bool dataOnly) =>
        Assert.Equal(dataOnly, StoryBoard.ChatOnlyChangeData(new ChatInfoModel { type = type }));

    /// <summary>
    /// Without a saved left role, pos_id decides and an empty one means right. Once r1 is saved as
    /// left, the role decides instead: r2 goes right although its node says left, and r1 goes left
    /// although its node says right. "center" is kept even then.
    /// </summary>
    [Theory]
    [InlineData("", "r2", "", "right")]
    [InlineData("", "r2", "left", "left")]
    [InlineData("", "r2", "right", "right")]
    [InlineData("r1", "r2", "left", "right")]
    [InlineData("r1", "r1", "right", "left")]
    [InlineData("r1", "r1", "center", "center")]
    [InlineData("r1", "", "", "right")]
    public void GetChatPosId(string savedLeft, string roleId, string posId, string side)
    {
        var board = Board(OneNode("a"));
        if (savedLeft.Length > 0) board.SetLeftRoleId(savedLeft);
        var node = new ChatInfoModel { role_id = roleId, pos_id = posId };
        Assert.Equal(side, board.GetChatPosId(node));
    }

    [Fact]
    public void The_left_role_is_the_saved_one_else_the_lead()
    {
        var board = Board(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "role_id": "r1", "pos_id": "left" }
            """, """ "r1": {}, "r2": {} """));
        Assert.True(board.GetIsLeftRole("r1"));
        Assert.False(board.GetIsLeftRole("r2"));
        Assert.False(board.GetIsLeftRole("nobody"));
        // The saved role replaces the lead rather than joining it, so r1 stops being the left
        // role. An empty id is not a left role in either case.
        board.SetLeftRoleId("r2");
        Assert.False(board.GetIsLeftRole("r1"));
        Assert.True(board.GetIsLeftRole("r2"));
        Assert.False(board.GetIsLeftRole(""));
        Assert.Single(Sent);
    }

    [Fact]
    public void Downloads_are_listed_once_per_file_name_and_always_handed_over()
    {
        // aa11.ab appears under two hosts and is listed once, with the address met first. The "dx"
        // scene has a local resource and no address, so it adds nothing.
        Board(NodeFile("""
            "n1": { "id": "n1", "type": "chat", "special_scene": [ { "type": "sc", "url_android": "https://cdn/x/aa11.ab" }, { "type": "dx", "res": "local" } ] },
            "n2": { "id": "n2", "type": "chat", "special_scene": [ { "type": "sc", "url_android": "https://mirror/y/aa11.ab" }, { "type": "fx", "url_android": "https://cdn/x/bb22.ab" } ] }
            """));
        // Downloads holds one list per reading, so a single element means one hand-over for the
        // whole chapter, not one per node.
        var list = Assert.Single(Downloads);
        Assert.Equal(["aa11.ab", "bb22.ab"], list.Select(d => d.FileName));
        Assert.Equal("https://cdn/x/aa11.ab", list[0].Url);
        Assert.EndsWith("SceneBgAB", list[0].Path);

        // A chapter without downloads still hands over its list, empty, so whoever receives it
        // hears from every successful reading.
        Downloads.Clear();
        Board(OneNode("a"));
        Assert.Empty(Assert.Single(Downloads));
    }

    [Fact]
    public void Lookups_answer_none_before_the_reading_has_ended()
    {
        var files = new MemoryChapterFiles().With("chat_2.json", OneNode("a"));
        var gate = files.Gate("condition_function.lua");
        var board = new StoryBoard(files.Root, files);
        // The node is not given out while the script is outstanding, even though nodes are read
        // before it. A null result stands for a script that is not there, and the reading still
        // completes.
        Assert.Null(board.GetNextChat("a"));
        Assert.Null(board.GetEndChat());
        gate.SetResult(null);
        Assert.True(board.IsInitialize);
        Assert.NotNull(board.GetNextChat("a"));
    }

    [Fact]
    public void Reads_an_unpacked_chapter_folder_on_the_loop()
    {
        var host = new Orvo.Engine.Testing.HeadlessHost();
        var folder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "model", "chapter");
        StoryBoard? board = null;
        // The board is built inside a posted action so that its reading starts on the engine loop,
        // not on the test's own thread of control. Waiting for either outcome lets a failed
        // reading show up in the assert below instead of using up the limit.
        host.Loop.Scheduler.Post(() => board = new StoryBoard(folder));
        Assert.True(host.RunUntil(() => board is { IsInitialize: true } || board is { IsReadFailed: true }, 3600));

        // These values come from the fixture folder copied beside the test program, so a change to
        // those files has to be matched here.
        Assert.True(board!.IsInitialize);
        Assert.Equal("n1", board.StartChat);
        Assert.Equal(4, board.ChatCount);
        Assert.Equal("select_chat_res", board.GetNextChat("n3")!.type);
        Assert.Equal("street", board.GetSceneBgName(board.GetNextChat("n2")));
        Assert.Equal("Hello, Mia!", board.GetNextChat("n1")!.ModifyRoleContent(board));
    }
}
