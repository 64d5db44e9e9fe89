/*
 * Measures what a chapter script's routing function costs by timing three calls that share one Lua
 * environment. Setup builds that environment, a three-node story board and the saved choices, then
 * defines the script and calls it once to prove the route. The benchmarks only call into this
 * state, so they depend on Setup having finished, and Cleanup destroys the environment's element
 * afterwards.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using NLua;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Scripting;

namespace Orvo.Bench.Scripting;

/// <summary>
/// One chapter condition function call (two choice lookups against 200 saved choices, then
/// <c>GoToNode</c>) through the sandboxed runner, against calling an empty Lua function straight
/// through the binding, and an empty function through the runner (the sandbox's own cost).
/// </summary>
[MemoryDiagnoser]
public class ConditionCallBench
{
    private const string Script = """
        function Route()
            if IsUserSelected(1, "choice_199") and not IsUserSelectedCurrentChapter("choice_7") then
                GoToNode("n2")
            else
                GoToNode("n3")
            end
        end
        function Empty() end
        """;

    private HeadlessHost host = null!;
    private LuaEnvManager env = null!;
    private LuaFunction empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        SceneDownloads.StartUpdate = _ => { };
        host = new HeadlessHost();
        host.Step();
        env = LuaEnvManager.Ensure();
        env.DoString(StartupChunks.StoryFunctions);
        empty = (LuaFunction)env.DoString("return function() end")[0];

        // Each node appended below starts with its own comma, so the start entry must stay first;
        // the last append closes chat_info and the root object.
        var nodes = new StringBuilder("""{ "chat_info": { "start_id": { "next_id": "n1" }""");
        for (var i = 1; i <= 3; i++) nodes.Append($$""", "n{{i}}": { "id": "n{{i}}", "type": "chat" }""");
        nodes.Append("} }");
        var board = new StoryBoard("/bench/ch", new Files("/bench/ch/chat_2.json", nodes.ToString()));
        if (!board.IsInitialize) throw new InvalidOperationException("The bench chapter did not read.");
        NarrixManager.StoryBoard = board;
        NarrixManager.ChapterIndex = 2;
        var other = board.EnsureSnapShot().snapShotOther;
        // With these lists Route goes to n2: choice_199 is the last of the 200 entries under "1",
        // while choice_7 is missing under "2", the current chapter index. Changing either list can
        // turn the route to n3 and make Setup throw.
        other.OptionSelects = new Dictionary<string, List<string>>
        {
            ["1"] = Enumerable.Range(0, 200).Select(i => "choice_" + i).ToList(),
            ["2"] = ["choice_1"],
        };
        if (!env.DefineChapterScript(Script).Ran) throw new InvalidOperationException("The bench script did not define.");
        if (env.CallConditionFunction("Route").WentTo != "n2") throw new InvalidOperationException("The bench script did not route.");
    }

    [GlobalCleanup]
    public void Cleanup() => Element.DestroyImmediate(env.Element);

    [Benchmark(Baseline = true)]
    public object[] EmptyLuaCall() => empty.Call();

    [Benchmark]
    public ScriptCallResult EmptyFunctionThroughRunner() => env.CallConditionFunction("Empty");

    [Benchmark]
    public ScriptCallResult ConditionFunctionCall() => env.CallConditionFunction("Route");

    private sealed class Files(string path, string text) : IChapterFiles
    {
        /// <summary>
        /// Returns an already completed task, so Setup can check the board straight after
        /// constructing it; any other path yields null.
        /// </summary>
        public Task<string?> LoadTextAsync(string p) => Task.FromResult(p == path ? text : null);
    }
}
