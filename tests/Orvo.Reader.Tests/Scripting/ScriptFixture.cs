/*
 * Gives script tests a running headless host, a Lua environment with the story functions loaded, a
 * captured log and an open reading session. The constructor sets these up in a fixed order, and
 * Dispose takes them down, closing the reading last. Board and Choose prepare the static
 * NarrixManager state and the saved choices that the story functions read. Since that state is
 * static, a test should set its own board rather than count on what an earlier one left.
 */
using Orvo.Core.Session;
using System.Collections.Concurrent;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Reader.Tests.Model;
using Orvo.Scripting;

namespace Orvo.Reader.Tests.Scripting;

/// <summary>A headless loop with a fresh script environment whose story functions are defined, and a clean controller.</summary>
public abstract class ScriptFixture : IDisposable
{
    private readonly IDisposable subscription;
    private readonly ConcurrentQueue<LogEntry> logs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the reading is already open when the
    /// host and the Lua environment are created.
    /// </summary>
    private readonly ReadingSession reading = TestSetup.OpenReading();

    protected ScriptFixture()
    {
        Log.ConsoleEnabled = false;
        SnapShot.Sender = null;
        Host = new HeadlessHost();
        Host.Step();
        // Subscribing before the environment is made puts its start-up messages in the log too.
        subscription = TestSetup.OwnLogs(logs.Enqueue);
        Env = LuaEnvManager.Ensure();
        Env.DoString(StartupChunks.StoryFunctions);
    }

    protected HeadlessHost Host { get; }
    protected LuaEnvManager Env { get; }

    internal IEnumerable<LogEntry> Logs => logs;

    protected bool Logged(LogType type, string part) => logs.Any(l => l.Type == type && l.Message.Contains(part, StringComparison.Ordinal));

    protected void ClearLogs() => logs.Clear();

    /// <summary>An initialised board as the controller's; chapter index <paramref name="chapterIndex"/>.</summary>
    internal static StoryBoard Board(string nodes, string roles = "", int chapterIndex = 2)
    {
        NarrixManager.ChapterIndex = chapterIndex;
        // The file name stays chat_2.json whatever chapterIndex is; the index only changes
        // NarrixManager.ChapterIndex.
        var files = new MemoryChapterFiles().With("chat_2.json", ModelTest.NodeFile(nodes, roles));
        var board = new StoryBoard(files.Root, files);
        Assert.True(board.IsInitialize);
        NarrixManager.StoryBoard = board;
        return board;
    }

    internal static void Choose(StoryBoard board, int chapterIndex, params string[] entries)
    {
        var other = board.EnsureSnapShot().snapShotOther;
        other.OptionSelects ??= new Dictionary<string, List<string>>();
        // Choices are keyed by the chapter index as text, so index 2 is stored under "2". A second
        // call for the same index replaces the earlier list.
        other.OptionSelects[chapterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)] = entries.ToList();
    }

    public virtual void Dispose()
    {
        subscription.Dispose();
        Element.DestroyImmediate(Env.Element);
        // A test may have made a newer manager than Env; it is destroyed as well so that the
        // static instance does not reach the next test.
        if (LuaEnvManager.instance is { } newer) Element.DestroyImmediate(newer.Element);
        reading.Dispose();
    }
}
