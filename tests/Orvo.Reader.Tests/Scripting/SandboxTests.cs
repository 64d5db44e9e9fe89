/*
 * Runs hostile or careless chapter scripts and checks that the script environment stops them, logs
 * the reason and stays usable. Chapter code enters through Env.DefineChapterScript and is then
 * called by name with Env.CallConditionFunction, whose result carries Ran, Error and WentTo.
 * Env.DoString instead runs chunks in the outer environment, which lets the later tests compare
 * what a chapter can see or change with what lies outside it. Limits on memory, instructions,
 * costly library calls and printed output each have their own wording, and the tests match on it.
 */
using Orvo.Engine;

namespace Orvo.Reader.Tests.Scripting;

public class SandboxTests : ScriptFixture
{
    /// <summary>
    /// Each row pairs a Lua function body with a fragment that the resulting error must contain, so
    /// rewording a limit's message breaks rows here. The fragment also tells which limit acted:
    /// doubling a string 40 times would need 2^40 bytes and must end at "memory", while an empty
    /// endless loop ends at "budget". Loops wrapped in pcall or a coroutine are included because
    /// catching the stop must not let the script carry on.
    /// </summary>
    public static TheoryData<string, string> EscapeAttempts => new()
    {
        { "os.execute('touch /tmp/x')", "field 'execute'" },
        { "io.open('/etc/passwd')", "global 'io'" },
        { "require('socket.core')", "require is not available" },
        { "package.loadlib('/lib/libc.so.6', 'system')", "global 'package'" },
        { "import('System')", "global 'import'" },
        { "luanet.import_type('System.IO.File')", "global 'luanet'" },
        { "CLRPackage('System', 'System.IO')", "global 'CLRPackage'" },
        { "return NarrixAction.GoToNode.GetType()", "index a function value" },
        { "debug.sethook()", "global 'debug'" },
        { "local f = load(string.dump(function() end)) f()", "local 'f'" },
        { "local s = string.rep('x', 1e12)", "string.rep" },
        { "local s = ('x'):rep(1e10)", "string.rep" },
        { "local s = 'x' for i = 1, 40 do s = s .. s end", "memory" },
        { "while true do end", "budget" },
        { "while true do pcall(function() while true do end end) end", "budget" },
        { "coroutine.wrap(function() while true do end end)()", "budget" },
        { "getmetatable('').__index.rep = nil", "index a boolean" },
        { "collectgarbage('stop')", "collectgarbage(\"stop\")" },
        { "string.find(string.rep('a', 1e6), '.-.-.-b')", "too costly" },
        { "local s = ('a'):rep(1e6) return s:find('a*b')", "too costly" },
        { "setmetatable({}, { __gc = function() while true do end end })", "may not set __gc" },
        // C work the instruction count cannot see: each is charged, capped or refused.
        { "local s = ('x'):rep(16 * 1024 * 1024) while true do local t = s:upper() end", "stopped" },
        { "local s = ('x'):rep(16 * 1024 * 1024) while true do local t = s .. 'y' end", "stopped" },
        { "local s = ('x'):rep(16 * 1024 * 1024) local t = s .. s", "memory" },
        { "local s = ('a'):rep(1e6) local n = ('a'):rep(1e5) .. 'b' return s:find(n, 1, true)", "too costly" },
        { "local s = ('a'):rep(1e6) local n = ('a'):rep(300) .. 'b' while true do s:find(n, 1, true) end", "budget" },
        { "local s = ('a'):rep(1e6) local n = ('a'):rep(1e5) .. 'b' return s:match(n)", "too costly" },
        { "local s = ('x'):rep(8e6) return string.format('%s%s%s', s, s, s)", "memory" },
        { "local s = ('x'):rep(1e6) return (s:gsub('x', ('y'):rep(100)))", "memory" },
        { "local s = ('x'):rep(1e6) while true do local t = s:sub(2) end", "stopped" },
        { "local t = {} for i = 1, 20 do t[i] = ('x'):rep(1e6) end return table.concat(t)", "memory" },
        { "while true do print(('x'):rep(1e6)) end", "stopped" },
    };

    [Theory]
    [MemberData(nameof(EscapeAttempts))]
    public void An_escape_attempt_is_stopped_with_a_log_line_and_the_next_call_works(string attempt, string expected)
    {
        // The attempt becomes the body of Escape, so defining the chapter executes none of it.
        // Fine is defined in the same chunk and later shows that the environment survived.
        Env.DefineChapterScript("function Escape() " + attempt + " end\nfunction Fine() GoToNode('n2') end");

        var escaped = Env.CallConditionFunction("Escape");
        Assert.False(escaped.Ran);
        Assert.Contains(expected, escaped.Error);
        Assert.True(Logged(LogType.Error, "Story script error in condition function Escape: "), string.Join("\n", Logs.Select(l => l.Message)));

        // The call form with empty parentheses is accepted as well as the bare name used above.
        var fine = Env.CallConditionFunction("Fine()");
        Assert.True(fine.Ran, fine.Error);
        Assert.Equal("n2", fine.WentTo);
    }

    [Fact]
    public void Print_is_cut_per_call_and_stops_writing_for_the_rest_of_the_reading()
    {
        // Each print offers over 10,000 characters and there are 1,000 of them, so both the limit
        // per call and the limit on the total are reached.
        Env.DefineChapterScript("function Flood() for i = 1, 1000 do print(('x'):rep(1e4), 'tail') end GoToNode('n2') end");

        var flood = Env.CallConditionFunction("Flood");
        // Dropping output does not fail the script; the loop runs to its end.
        Assert.True(flood.Ran, flood.Error);
        var printed = Logs.Where(l => l.Type == LogType.Log && l.Message.StartsWith("[lua] ")).ToList();
        // The failure text is built even when the check passes, so a printed line under 80
        // characters would throw on the slice.
        Assert.All(printed, l => Assert.True(l.Message.Length < 4200, l.Message[..80]));
        // The total is held near 200 KiB. With lines under 4,200 characters, reaching 204,800
        // takes at least 49 of them, so the cut happens well after the first prints and long
        // before the thousandth.
        Assert.InRange(printed.Sum(l => l.Message.Length), 200 * 1024, 260 * 1024);
        Assert.True(Logged(LogType.Warning, "further output is dropped"));

        // The cap belongs to the reading: a second call prints nothing more.
        int Printed() => Logs.Count(l => l.Type == LogType.Log && l.Message.StartsWith("[lua] "));
        var before = Printed();
        Assert.True(Env.CallConditionFunction("Flood").Ran);
        Assert.Equal(before, Printed());
    }

    [Fact]
    public void Loading_bytecode_is_refused_with_a_log_line()
    {
        // The assert runs inside Lua: load must return nil rather than raise, so the chapter
        // definition itself still succeeds and the refusal shows up as a warning.
        var result = Env.DefineChapterScript("assert(load(string.dump(function() end)) == nil)");
        Assert.True(result.Ran, result.Error);
        Assert.True(Logged(LogType.Warning, "load refused a chunk: attempt to load a binary chunk"));
    }

    [Fact]
    public void The_instruction_stop_names_the_line_of_the_loop()
    {
        Env.DefineChapterScript("function Spin()\n  local n = 0\n  while true do n = n + 1 end\nend");
        var result = Env.CallConditionFunction("Spin");
        Assert.StartsWith("[string \"chunk\"]:3: the script was stopped", result.Error);
    }

    [Fact]
    public void Chapter_globals_stay_in_the_chapter_environment()
    {
        // Setting string.rep to nil writes into a nested table, not just a global, so it would
        // leak out if the chapter shared the outer string table. The DoString calls below look
        // from outside.
        Env.DefineChapterScript("print = nil; string.rep = nil; GoToNode = nil; secret = 1");
        Assert.Equal("xx", Env.DoString("return string.rep('x', 2)")[0]);
        Assert.Null(Env.DoString("return secret")[0]);
        Assert.NotNull(Env.DoString("return GoToNode")[0]);
        // Lua integers arrive in C# as long, hence 1L.
        Assert.Equal(1L, Env.DoString("return ReaderVersion()")[0]);
    }

    [Fact]
    public void The_trusted_chunks_keep_the_class_binding()
    {
        // The same luanet global that a chapter script fails to reach in the table above is
        // present for chunks run through DoString.
        Assert.NotNull(Env.DoString("return luanet")[0]);
        Assert.Equal(1L, Env.DoString("return NarrixAction.ReaderVersion()")[0]);
    }
}
