/*
 * Checks the functions that chapter scripts call, such as GoToNode, IsUserSelected, changelook and
 * ChangeBGM, and how ScriptRunner acts on their results. A typical test puts up a Board from the
 * shared JSON, saves choices if it needs them, defines a chapter script, then calls a function by
 * name or through NarrixManager.DoStingAction. Outcomes are read from the call result, from the
 * log and from recording stages registered in IOC. The board has to be in place before a call that
 * reads choices, looks or music, since these live in its snapshot.
 */
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Scripting;

namespace Orvo.Reader.Tests.Scripting;

public class StoryBindingTests : ScriptFixture
{
    /// <summary>
    /// A small story graph. n1 and o1 carry both a next_id and a function, so tests can tell a
    /// scripted move from the fallback; o2 has only a next_id. The look "party" on n3 is resolved
    /// through Roles, where it means the cloth "dress" for r1.
    /// </summary>
    private const string Nodes = """
        "n1": { "id": "n1", "type": "chat", "role_id": "r1", "next_id": "n2", "next_id_function": "Route" },
        "n2": { "id": "n2", "type": "chat", "role_id": "r1", "next_id": "n3" },
        "n3": { "id": "n3", "type": "chat", "role_id": "r1", "look": "party" },
        "q1": { "id": "q1", "type": "select_chat", "options": [ "o1", "o2" ] },
        "o1": { "id": "o1", "type": "option", "next_id": "n3", "next_id_function": "Pick" },
        "o2": { "id": "o2", "type": "option", "next_id": "n2" }
        """;

    private const string Roles = """ "r1": { "look": { "party": { "name": "party", "cloth": "dress" } } } """;

    /// <summary>
    /// Recovers the ids the story moved to, in order, by cutting the method name off the logged
    /// lines: a message ending in NextBoardn2 yields n2.
    /// </summary>
    private string[] NextBoardCalls() => Logs.Where(l => l.Type == LogType.Log && l.Message.StartsWith("NarrixManager.NextBoard", StringComparison.Ordinal))
        .Select(l => l.Message["NarrixManager.NextBoard".Length..]).ToArray();

    [Fact]
    public void ReaderVersion_answers_one_as_an_integer()
    {
        // The check on math.type happens in Lua because 1 and 1.0 compare equal there, so a float
        // answer would otherwise pass.
        Env.DefineChapterScript("function V() assert(math.type(ReaderVersion()) == 'integer' and ReaderVersion() == 1) GoToNode('n2') end");
        Assert.Equal("n2", Env.CallConditionFunction("V").WentTo);
    }

    /// <summary>
    /// The chapter may be an integer, a numeric string or a whole float. The choice id must match
    /// completely, so x_choice_17 fails although it contains the saved id, and the number 17 does
    /// not match either.
    /// </summary>
    [Theory]
    [InlineData("2, 'choice_17'", true)]
    [InlineData("'2', 'choice_17'", true)]
    [InlineData("2.0, 'choice_17'", true)]
    [InlineData("2, 'x_choice_17'", false)]
    [InlineData("3, 'choice_17'", false)]
    [InlineData("2, 17", false)]
    [InlineData("2, ''", false)]
    [InlineData("'', 'choice_17'", false)]
    [InlineData("'two', 'choice_17'", false)]
    public void IsUserSelected_reads_the_saved_choices_of_a_chapter_index(string args, bool expected)
    {
        // The current chapter is 4 while the choices are saved under 2, so a positive answer can
        // only come from the index passed as argument.
        var board = Board(Nodes, Roles, chapterIndex: 4);
        Choose(board, 2, "choice_17", "res_9");
        Env.DefineChapterScript($"function Ask() if IsUserSelected({args}) then GoToNode('yes') else GoToNode('no') end end");
        Assert.Equal(expected ? "yes" : "no", Env.CallConditionFunction("Ask").WentTo);
    }

    [Fact]
    public void IsUserSelectedCurrentChapter_uses_the_chapter_index_and_refuses_an_empty_id()
    {
        var board = Board(Nodes, Roles, chapterIndex: 2);
        // An empty id is saved on purpose: the refusal below must come from the id being empty,
        // not from its absence in the list.
        Choose(board, 2, "choice_17", "");
        Assert.True(NarrixAction.IsUserSelectedCurrentChapter("choice_17"));
        Assert.False(NarrixAction.IsUserSelectedCurrentChapter(""));
        // Without a board there are no saved choices, and the answer is false rather than an
        // exception.
        NarrixManager.StoryBoard = null;
        Assert.False(NarrixAction.IsUserSelectedCurrentChapter("choice_17"));
    }

    [Fact]
    public void The_moon_cafe_script_routes_by_the_choice_of_chapter_one()
    {
        // Reads the sample chapter in the repository, so changing node or choice ids in that
        // script changes the results below.
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "samples/library/moon-cafe/ch2/condition_function.lua"));
        var board = Board(Nodes, Roles, chapterIndex: 2);
        Assert.True(Env.DefineChapterScript(text).Ran);

        Assert.Equal("c2_022", Env.CallConditionFunction("RouteByGift()").WentTo);
        // The script was defined before this choice was saved, and RouteByGift still sees it:
        // choices are looked up at call time. The route moves from c2_022 to c2_021.
        Choose(board, 1, "choice_101", "choice_103");
        Assert.Equal("c2_021", Env.CallConditionFunction("RouteByGift()").WentTo);
        Assert.Equal("c2_017", Env.CallConditionFunction("AskRosa").WentTo);
        Choose(board, 2, "choice_113");
        Assert.Equal("c2_018", Env.CallConditionFunction("AskRosa").WentTo);
        Assert.Equal(["c2_022", "c2_021", "c2_017", "c2_018"], NextBoardCalls());
    }

    [Fact]
    public void Only_the_first_GoToNode_of_a_call_counts_and_numbers_read_as_whole_ids()
    {
        // Lua would write the float 17.0 as "17.0", which is not the id wanted; the binding has to
        // turn it into "17". The second GoToNode of the same call is only logged.
        Env.DefineChapterScript("function Twice() GoToNode(17.0) GoToNode('n3') end");
        var result = Env.CallConditionFunction("Twice");
        Assert.Equal("17", result.WentTo);
        Assert.Equal(["17"], NextBoardCalls());
        Assert.True(Logged(LogType.Warning, "GoToNode(n3) ignored: this call already went to 17"));
    }

    [Fact]
    public void A_GoToNode_while_the_chapter_script_is_defined_is_ignored()
    {
        // The first line runs as part of the definition, when no node is being left. It is ignored
        // with a warning, the definition still succeeds, and Later can move the story afterwards.
        var result = Env.DefineChapterScript("GoToNode('n2')\nfunction Later() GoToNode('n3') end");
        Assert.True(result.Ran);
        Assert.Empty(NextBoardCalls());
        Assert.True(Logged(LogType.Warning, "GoToNode(n2) ignored: the chapter script is being defined"));
        Assert.Equal("n3", Env.CallConditionFunction("Later").WentTo);
    }

    [Fact]
    public void The_story_runner_defines_once_and_calls_by_name_through_DoStingAction()
    {
        Board(Nodes, Roles);
        // The counter shows that the chunk ran once. The first call raises count to 1 and goes to
        // n2, the second to 2 and goes to n3; running the chunk again would reset count and give
        // n2 twice.
        NarrixManager.DoStingAction!("count = 0\nfunction Route() count = count + 1 GoToNode('n' .. (count + 1)) end");
        NarrixManager.DoStingAction!("Route()");
        NarrixManager.DoStingAction!("Route");
        Assert.Equal(["n2", "n3"], NextBoardCalls());
    }

    /// <summary>
    /// Covers a second statement, a field path, a reserved word and a call with an argument. The
    /// text is judged as a name before anything is run.
    /// </summary>
    [Theory]
    [InlineData("Route(); os.exit()")]
    [InlineData("a.b")]
    [InlineData("end")]
    [InlineData("Route(1)")]
    public void A_next_id_function_that_is_not_a_plain_name_is_not_run(string name)
    {
        // Route exists, so the refusals cannot be put down to a missing function.
        Env.DefineChapterScript("function Route() GoToNode('n2') end");
        Assert.False(ScriptRunner.IsFunctionName(name));
        var result = Env.CallConditionFunction(name);
        Assert.False(result.Ran);
        Assert.Null(result.WentTo);
        Assert.True(Logged(LogType.Error, "is not a function name"));
    }

    [Fact]
    public void A_script_error_is_logged_with_its_line_and_the_node_stays_with_taps_allowed_again()
    {
        var board = Board(Nodes, Roles);
        var input = new RecordingInput();
        // Registered so that the notice allowing taps again reaches this recorder.
        IOC.Register(typeof(RecordingInput), input);
        NarrixManager.Current = board.GetNextChat("n1");
        // The failing index is on the third line of the chunk, which the logged error must name.
        Env.DefineChapterScript("function Route()\n  local t = nil\n  return t.x\nend");

        NarrixManager.DoStingAction!("Route()");

        Assert.True(Logged(LogType.Error, "Story script error in condition function Route: [string \"chunk\"]:3: attempt to index a nil value"));
        Assert.True(Logged(LogType.Warning, "of node n1 failed; the story stays on the node"));
        Assert.Empty(NextBoardCalls());
        // Without this notice the reader would be stuck on a node that no longer takes taps; it
        // must come exactly once.
        Assert.Equal(1, input.CanClick);
    }

    /// <summary>
    /// Three ways to end without a usable move: raising an error, calling no GoToNode, and naming
    /// an unknown node. All of them fall back to o1's own next_id, n3, and differ only in the
    /// reason logged.
    /// </summary>
    [Theory]
    [InlineData("function Pick() error('broken') end", "failed")]
    [InlineData("function Pick() end", "went to no node")]
    [InlineData("function Pick() GoToNode('nowhere') end", "went to nowhere, which is not a node")]
    public void A_choice_whose_function_does_not_go_on_follows_the_options_next_id(string script, string why)
    {
        var board = Board(Nodes, Roles);
        // The current node is the question q1, not the option. The call below passes just a
        // function name, yet the warning has to name o1.
        NarrixManager.Current = board.GetNextChat("q1");
        NarrixManager.IsNextIdFunctioning = true;
        var option = board.GetNextChat("o1")!;
        // Set to true beforehand so that the last assertion shows the runner clearing it.
        option.isRunNextIdFunction = true;
        Env.DefineChapterScript(script);

        NarrixManager.DoStingAction!("Pick()");

        Assert.True(Logged(LogType.Warning, $"Condition function Pick of option o1 {why}; the story follows the option's next_id n3"));
        // Taken again later in the reading, the option's function runs again.
        Assert.False(option.isRunNextIdFunction);
    }

    [Fact]
    public void A_choice_whose_function_goes_on_is_left_to_the_script()
    {
        var board = Board(Nodes, Roles);
        NarrixManager.Current = board.GetNextChat("q1");
        NarrixManager.IsNextIdFunctioning = true;
        Env.DefineChapterScript("function Pick() if IsUserSelectedCurrentChapter('choice_o1') then GoToNode('n2') end end");
        Choose(board, 2, "choice_o1");

        // Passes the option node directly, which returns the result that DoStingAction does not
        // give. choice_o1 was saved under 2, the default chapter index of Board, so the condition
        // holds.
        var result = ScriptRunner.RunNextIdFunction(board.GetNextChat("o1")!);

        Assert.Equal("n2", result.WentTo);
        Assert.Equal(["n2"], NextBoardCalls());
        // A successful move must not also trigger the fallback, or the story would advance twice.
        Assert.False(Logged(LogType.Warning, "the story follows"));
    }

    [Fact]
    public void changelook_imposes_the_nodes_look_on_the_role()
    {
        var board = Board(Nodes, Roles);
        // n3 supplies the look name and Roles supplies its clothes for r1. An unknown role only
        // logs a warning, so the function still counts as having run.
        Env.DefineChapterScript("function Dress() changelook('r1', 'n3') changelook('nobody', 'n3') end");
        Assert.True(Env.CallConditionFunction("Dress").Ran);
        Assert.Equal("dress", board.snapShot!.snapShotOther.RoleChangeLooks!["r1"].cloth);
        Assert.True(Logged(LogType.Warning, "changelook: no role nobody"));
    }

    [Fact]
    public void ChangeBGM_saves_the_music_and_hands_the_audio_stage_a_bgm_node()
    {
        var board = Board(Nodes, Roles);
        var audio = new RecordingAudio();
        IOC.Register(typeof(RecordingAudio), audio);
        Env.DefineChapterScript("function Music() ChangeBGM('night_theme') end");
        Assert.True(Env.CallConditionFunction("Music").Ran);
        Assert.Equal("night_theme", board.snapShot!.snapShotOther.ChapterBgm);
        var node = Assert.Single(audio.Opened);
        // The audio stage is driven by a node made for the purpose, not one from the board, so its
        // type, prop and bgm_id are checked together.
        Assert.Equal(("blank", "bgm", "night_theme"), (node.type, node.prop, node.bgm_id));
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder to the directory holding Orvo.sln, so the tests must
        // run from inside the repository tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvo.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>
    /// Counts the notices that allow taps; opening and closing nodes is of no interest here.
    /// </summary>
    private sealed class RecordingInput : IInputStage
    {
        public int CanClick;
        public void NoticeSetCanClick() => CanClick++;
        public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous) { }
        public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) { }
    }

    /// <summary>
    /// Keeps the nodes it is asked to open, so that a test can inspect what ChangeBGM built.
    /// </summary>
    private sealed class RecordingAudio : IAudioStage
    {
        public readonly List<ChatInfoModel> Opened = new();
        public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous) => Opened.Add(chat);
        public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) { }
        public void SetAudioFlag(SettingType settingType, bool state) { }
        public void StopAudio() { }
        public void PauseBGM() { }
        public void ResumeBGM() { }
    }
}
