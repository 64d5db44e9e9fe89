/*
 * Gives the model tests in-memory chapter files, recorders for what the model sends and logs, and
 * builders for a node file and a board over it. A test class derives from ModelTest, whose
 * constructor points the static send hooks at lists before the test body runs and whose Dispose
 * ends the log subscription and the reading session. NodeFile writes the JSON, and Board serves it
 * through MemoryChapterFiles and puts the new board in the NarrixManager static.
 */
using Orvo.Core.Session;
using System.Collections.Concurrent;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Core;

namespace Orvo.Reader.Tests.Model;

/// <summary>Chapter files held in memory; a gated file completes only when the test says so.</summary>
internal sealed class MemoryChapterFiles : IChapterFiles
{
    public readonly Dictionary<string, string> Files = new();
    public readonly Dictionary<string, TaskCompletionSource<string?>> Gates = new();
    public readonly List<string> Requested = new();
    public string Root { get; }

    public MemoryChapterFiles(string root = "/books/b1/c1") => Root = root;

    public MemoryChapterFiles With(string name, string text)
    {
        Files[Root + "/" + name] = text;
        return this;
    }

    public TaskCompletionSource<string?> Gate(string name)
    {
        // LoadTextAsync looks the gate up when it is called, so a gate must be set before the load
        // is requested. It then wins over any text held for the same path.
        var gate = new TaskCompletionSource<string?>();
        Gates[Root + "/" + name] = gate;
        return gate;
    }

    public Task<string?> LoadTextAsync(string path)
    {
        Requested.Add(path);
        if (Gates.TryGetValue(path, out var gate)) return gate.Task;
        // A path without a gate gives a task that is already complete, which lets tests look at a
        // board straight after building it. An unknown path gives null and does not throw.
        return Task.FromResult(Files.TryGetValue(path, out var text) ? text : null);
    }
}

/// <summary>Resets the model's statics around each test and records the log feed.</summary>
public abstract class ModelTest : IDisposable
{
    private readonly IDisposable subscription;
    private readonly ConcurrentQueue<LogEntry> logs = new();
    private readonly ReadingSession reading = TestSetup.OpenReading();
    internal readonly List<SnapShot> Sent = new();
    internal readonly List<IReadOnlyList<SceneDownloadInfo>> Downloads = new();

    protected ModelTest()
    {
        Log.ConsoleEnabled = false;
        SnapShot.Sender = s => Sent.Add(s);
        SceneDownloads.StartUpdate = list => Downloads.Add(list);
        subscription = TestSetup.OwnLogs(logs.Enqueue);
    }

    public void Dispose()
    {
        subscription.Dispose();
        reading.Dispose();
    }

    internal IEnumerable<LogEntry> Logs => logs;

    internal bool Logged(LogType type, string part) => logs.Any(l => l.Type == type && l.Message.Contains(part, StringComparison.Ordinal));

    internal bool LoggedAny(string part) => logs.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>A read board over one "chat_2.json"; set as the controller's board.</summary>
    internal static StoryBoard Board(string nodeFile, Action<MemoryChapterFiles>? more = null)
    {
        var files = new MemoryChapterFiles().With("chat_2.json", nodeFile);
        // Runs before the board is built, so extra files and gates are in place when it asks for
        // them.
        more?.Invoke(files);
        var board = new StoryBoard(files.Root, files);
        NarrixManager.StoryBoard = board;
        return board;
    }

    /// <summary>A node file from role and node objects written as JSON member lists.</summary>
    internal static string NodeFile(string nodes, string roles = "", string start = "n1") =>
        $$"""{ "role_info": { {{roles}} }, "chat_info": { "start_id": { "next_id": "{{start}}" }{{(nodes.Length > 0 ? ", " : "")}}{{nodes}} } }""";
}
