/*
 * Replays a recorded bridge log against a fresh headless session and returns an exit code: 0 when
 * the requests match, 1 for a setup failure, a difference or an early stop. Run reads the log,
 * takes the chapter, package and password from the recorded nx_get_chapter answer, and has Library
 * build a throwaway library around a copy of the package. Picks and LeadsTo turn the recorded
 * nx_open_node requests into scripted choices, while Rewrite adapts the recorded answers to the
 * copy. The replay must be attached after the session is constructed and before it runs, and its
 * Difference and Remaining are read only afterwards.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.App.Commands;
using Orvo.App.Hosting;
using Orvo.App.Validation;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Narrix.Core;

namespace Orvo.App.Authoring;

/// <summary>
/// `narrix replay LOG.jsonl`: the reader reads the recorded chapter again, headless, against the host
/// side of the log — the recorded answers and pushes — and the first request that differs from the
/// recording is reported. The reader takes the choices the recording shows (the nodes it opened).
/// </summary>
public static class ReplayCommand
{
    /// <summary>
    /// Setup failures go to the error writer and replay results to the output writer. The caller
    /// must supply at least one positional argument, because the log path is read without a check.
    /// </summary>
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        int Fail(string why)
        {
            error.WriteLine("narrix replay: " + why);
            return 1;
        }
        var logPath = cl.Positional[0];
        if (!File.Exists(logPath)) return Fail($"no such log: {logPath}");
        List<LogLine> log;
        try { log = BridgeReplay.Read(logPath); }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            return Fail($"{logPath} is not a bridge log (`narrix play --bridge-log`): {ex.Message}");
        }
        // The first incoming answer that mentions nx_get_chapter decides which chapter is
        // replayed; later ones do not change the ids.
        var chapterAnswer = log.FirstOrDefault(l => l.Dir == "in" && l.Text.Contains("\"nx_get_chapter\"", StringComparison.Ordinal));
        var progress = chapterAnswer is null ? null : JsonNode.Parse(chapterAnswer.Text)?["Result"]?["book_progress"];
        if (progress is null) return Fail("the log holds no answer to nx_get_chapter, so it names no chapter to read");
        var bookId = progress["book_id"]?.ToString() ?? "";
        var chapterId = progress["chapter_id"]?.ToString() ?? "";
        // An explicit --package wins over the recorded path, so a log can be replayed where the
        // package lies elsewhere.
        var package = cl.Get("--package") ?? progress["chapter_resource_path"]?.ToString() ?? "";
        if (!File.Exists(package)) return Fail($"the recorded package {package} is not there; give it with --package FILE");
        var password = progress["unzip_password"]?.ToString();
        var encrypted = package.EndsWith(".orvo", StringComparison.OrdinalIgnoreCase);
        // Only .orvo packages need a password. A recorded one is kept unless it is absent or
        // masked as "***", in which case --password replaces it.
        if (encrypted && (password is null or "***")) password = cl.Get("--password");
        if (encrypted && string.IsNullOrEmpty(password)) return Fail("the log masks the package's password; give it with --password P");

        // A new GUID per run keeps replays apart and guarantees that the File.Copy in Library
        // meets no existing file.
        var work = Path.Combine(cl.Get("--data-dir") ?? AppPaths.TempDirectory, "replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (library, copy) = Library(work, bookId, chapterId, progress["chapter_index"]?.GetValue<int>() ?? 1, package, encrypted ? password : null);
            // If Open returns null its reason stays in why and is reported below; otherwise Load
            // sets why itself.
            using var source = ChapterSource.Open(copy, password, out var why);
            var graph = source is null ? null : StoryGraph.Load(source, out why);
            if (graph is null) return Fail(why);
            // The Data of an outgoing request is a string that itself holds JSON, hence the two
            // parses. A request without a node_id yields "", which keeps its place in the list.
            var opened = log.Where(l => l.Dir == "out" && l.Text.Contains("\"nx_open_node\"", StringComparison.Ordinal))
                .Select(l => JsonNode.Parse(JsonNode.Parse(l.Text)?["Data"]?.ToString() ?? "{}")?["node_id"]?.ToString() ?? "").ToList();
            var replay = new BridgeReplay(log, answer => Rewrite(answer, copy, password));
            var options = new PlayOptions
            {
                Library = library, DataDir = Path.Combine(work, "data"), BookId = bookId, ChapterId = chapterId, FromStart = true,
                Choose = ChoicePolicy.Scripted(Picks(graph, opened)), StuckSeconds = 10,
                MaxSeconds = (log.Count > 0 ? log[^1].T : 0) + 600,
            };
            // The console switch is static, so its previous value is put back in the finally even
            // when the session throws.
            var console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            try
            {
                using var session = new HeadlessSession(options);
                // The recording stands in for the host: the session's own host hears nothing.
                replay.Attach((DesktopAdapter)APIManager.S.Adapter);
                session.Run();
            }
            finally { Log.ConsoleEnabled = console; }

            // A difference is tested before leftovers, since a replay that diverged may also leave
            // lines unread and the divergence is the more useful report.
            if (replay.Difference is { } difference)
            {
                output.WriteLine($"First difference after {replay.Matched} matching requests:");
                output.WriteLine("  " + difference);
                return 1;
            }
            if (replay.Remaining.FirstOrDefault() is { } left)
            {
                output.WriteLine($"The reader stopped after {replay.Matched} matching requests; the log goes on with line {left.Line}: {Short(left.Text)}");
                return 1;
            }
            output.WriteLine($"No difference: the reader sent the {replay.Matched} recorded requests.");
            return 0;
        }
        finally
        {
            // The package source and the session are declared inside the try, so they are disposed
            // before this deletion. A failed deletion is swallowed so that it does not replace the
            // replay's result.
            try { if (Directory.Exists(work)) Directory.Delete(work, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Short(string s) => s.Length > 160 ? s[..157] + "…" : s;

    /// <summary>A one-book library holding a copy of the package, so that the session can open the recorded chapter.</summary>
    private static (string Library, string Package) Library(string work, string bookId, string chapterId, int index, string package, string? password)
    {
        // The book sits one level below the library root: the root is returned as the library, and
        // book.json names the package by bare file name because both share this folder.
        var book = Path.Combine(work, "library", "replay");
        Directory.CreateDirectory(book);
        var copy = Path.Combine(book, Path.GetFileName(package));
        File.Copy(package, copy);
        var chapter = new JsonObject { ["chapter_id"] = chapterId, ["chapter_index"] = index, ["package"] = Path.GetFileName(package) };
        if (password is not null) chapter["unzip_password"] = password;
        File.WriteAllText(Path.Combine(book, "book.json"), new JsonObject { ["book_id"] = bookId, ["chapters"] = new JsonArray(chapter) }.ToJsonString());
        return (Path.Combine(work, "library"), copy);
    }

    /// <summary>The recorded chapter answer, pointed at the package being read and with the password the log masked.</summary>
    private static string Rewrite(string answer, string package, string? password)
    {
        // Other answers are returned as the same string, not parsed and written again, so their
        // text stays exactly as recorded.
        if (!answer.Contains("\"nx_get_chapter\"", StringComparison.Ordinal)) return answer;
        var node = JsonNode.Parse(answer);
        if (node?["Result"]?["book_progress"] is JsonObject progress)
        {
            progress["chapter_resource_path"] = package;
            if (password is not null) progress["unzip_password"] = password;
        }
        return node?.ToJsonString() ?? answer;
    }

    /// <summary>The item taken at each choice and dress-up node of the recorded path: the one that leads to the node opened next.</summary>
    internal static List<int> Picks(StoryGraph g, IReadOnlyList<string> opened)
    {
        // Holds one index per choice or dress-up node, in opening order; other nodes add nothing.
        // With options [a, b] where b leads to c, opening the choice and then c gives 1. When no
        // item matches, or the choice was the last node opened, FindIndex gives -1 and Max turns
        // it into 0.
        var picks = new List<int>();
        for (var i = 0; i < opened.Count; i++)
        {
            if (!g.ById.TryGetValue(opened[i], out var n)) continue;
            var after = i + 1 < opened.Count ? opened[i + 1] : "";
            if (StoryGraph.IsChoice(n) && n.options is { Count: > 0 } options)
                picks.Add(Math.Max(0, options.FindIndex(o => LeadsTo(g, o, after))));
            else if (StoryGraph.IsDressUp(n) && n.selection_nodes is { Count: > 0 } items)
                picks.Add(Math.Max(0, items.FindIndex(s => LeadsTo(g, s.nextId, after))));
        }
        return picks;
    }

    private static bool LeadsTo(StoryGraph g, string from, string to)
    {
        // Follows next_id from an item until it meets the target. The limit of 1000 steps ends a
        // walk through a cycle.
        var at = from;
        for (var steps = 0; steps < 1000 && !string.IsNullOrEmpty(at); steps++)
        {
            if (at == to) return true;
            // A presented node past the start would itself have been opened, so meeting one before
            // the target means that this item was not taken.
            if (!g.ById.TryGetValue(at, out var n) || (NodeTypes.IsPresented(n.type) && at != from)) return false;
            // Where an option's function picks the way, the target cannot be read from the option.
            // It matches if its own next_id is the target, or if no option in the chapter has the
            // target as next_id.
            if (n.next_id_function.Length > 0 && StoryGraph.IsOption(n) && g.ById.ContainsKey(to)) return n.next_id == to || !g.ById.Values.Any(x => StoryGraph.IsOption(x) && x.next_id == to);
            at = n.next_id;
        }
        return false;
    }
}
