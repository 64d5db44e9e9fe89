using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvo.App.Hosting;
using Orvo.App.Validation;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.App.Authoring;

/// <summary>How one exploration is run.</summary>
internal sealed record ExploreOptions
{
    public required string Path { get; init; }
    public string? Password { get; init; }
    public required string WorkDir { get; init; }
    /// <summary>Headless readings at most, over all branches.</summary>
    public int Budget { get; init; } = 200;
    /// <summary>Virtual seconds one reading may take before it counts as a loop.</summary>
    public double MaxSeconds { get; init; } = 1200;
    /// <summary>Decisions of one reading that are branched on; later ones take the first item.</summary>
    public int MaxDecisions { get; init; } = 60;
}

/// <summary>One question a reading met: the choice or dress-up node, how many items it offered, which was taken.</summary>
internal sealed record Decision(string Node, int Count, int Pick, string Taken);

/// <summary>One headless reading along one branch.</summary>
internal sealed record Reading(int Number, string Config, IReadOnlyList<int> Script, IReadOnlyList<Decision> Decisions,
    IReadOnlyList<string> Path, int Code, string Outcome);

/// <summary>
/// Reads a chapter headless along every branch: each reading follows a script of picks through the
/// headless player (its choice policy), and every item of every choice or dress-up node it meets is
/// queued as the start of another reading — new ways first, then the remaining combinations, within
/// a budget of readings. Readings run twice over: paying as asked (not a member) and refusing to pay
/// as a member.
/// </summary>
internal sealed partial class ChapterExplorer
{
    /// <summary>How a reading is read: paying or not, member or not, and choices of earlier chapters saved beforehand.</summary>
    private sealed record Config(string Name, bool AutoPay, int Member, IReadOnlyList<(int Index, string Entry)> Earlier);

    private readonly List<Config> configs = [new("paying", true, 0, []), new("member, not paying", false, 1, [])];

    private readonly ExploreOptions options;
    private readonly List<Reading> readings = new();
    private readonly HashSet<string> edgesTaken = new(StringComparer.Ordinal);
    private readonly HashSet<string> queued = new(StringComparer.Ordinal);
    private readonly Queue<(int Config, List<int> Script, string Edge)> fresh = new();
    private readonly Queue<(int Config, List<int> Script, string Edge)> rest = new();

    public ChapterExplorer(ExploreOptions options) => this.options = options;

    public static ExploreReport? Explore(ExploreOptions options, out string why)
    {
        using var source = ChapterSource.Open(options.Path, options.Password, out why);
        if (source is null) return null;
        var graph = StoryGraph.Load(source, out why);
        if (graph is null) return null;
        var findings = new ChapterValidator(source).Run();
        var chapterIndex = EarlierChapters(graph.Script).Select(d => d.Index).DefaultIfEmpty(0).Max() + 1;
        var explorer = new ChapterExplorer(options)
        {
            // Without conditions each pick decides only its own step: reading every way once reaches all there is to reach.
            LocalRouting = !graph.Nodes.Any(n => n.next_id_function.Length > 0),
        };
        // A condition that asks about an earlier chapter is read both ways: with nothing saved (above), and with each choice saved.
        foreach (var (index, entry) in EarlierChapters(graph.Script).Where(e => e.Index != chapterIndex).Select(e => (e.Index, e.Entry)).Distinct())
            explorer.configs.Add(new Config($"chapter {index} chose {entry}", true, 0, [(index, entry)]));
        var package = explorer.Library(source, chapterIndex);
        try
        {
            explorer.RunAll(package.Library);
        }
        finally
        {
            try { Directory.Delete(package.Root, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("explore: " + ex.Message); }
        }
        return ExploreReport.Build(options.Path, graph, explorer.readings, findings, chapterIndex,
            explorer.fresh.Count + (explorer.LocalRouting ? 0 : explorer.rest.Count), options.Budget, explorer.Retried,
            explorer.LocalRouting ? explorer.rest.Count : 0);
    }

    /// <summary>A one-book library holding the chapter as a package, so the readings open it as a reader would.</summary>
    private (string Root, string Library) Library(ChapterSource source, int chapterIndex)
    {
        var root = System.IO.Path.Combine(options.WorkDir, "explore-" + Guid.NewGuid().ToString("N"));
        var book = System.IO.Path.Combine(root, "library", "explore");
        Directory.CreateDirectory(book);
        var encrypted = options.Path.EndsWith(".orvo", StringComparison.OrdinalIgnoreCase);
        var package = "chapter" + (encrypted ? ".orvo" : ".zip");
        if (Directory.Exists(options.Path)) File.WriteAllBytes(System.IO.Path.Combine(book, package), ChapterPackageWriter.Build(options.Path, null));
        else File.Copy(options.Path, System.IO.Path.Combine(book, package));
        var chapter = new JsonObject { ["chapter_id"] = "chapter", ["chapter_name"] = "explored", ["chapter_index"] = chapterIndex, ["package"] = package };
        if (encrypted) chapter["unzip_password"] = options.Password ?? "";
        File.WriteAllText(System.IO.Path.Combine(book, "book.json"), new JsonObject
        {
            ["book_id"] = "explore", ["book_name"] = "explore", ["chapters"] = new JsonArray(chapter),
        }.ToJsonString());
        return (root, System.IO.Path.Combine(root, "library"));
    }

    private void RunAll(string library)
    {
        for (var c = 0; c < configs.Count; c++) Enqueue(c, [], "");
        while (readings.Count < options.Budget && Next(out var item))
        {
            var reading = Read(library, readings.Count + 1, item.Config, item.Script);
            // A reading the reader itself broke (an exception in its loop, an advance that never finished) is read
            // again; only one that fails every time is reported.
            for (var attempt = 1; attempt < 3 && Flaky(reading); attempt++)
            {
                Retried++;
                reading = Read(library, readings.Count + 1, item.Config, item.Script);
            }
            readings.Add(reading);
            var picks = reading.Decisions.Select(d => d.Pick).ToList();
            for (var j = item.Script.Count; j < Math.Min(reading.Decisions.Count, options.MaxDecisions); j++)
                for (var a = 0; a < reading.Decisions[j].Count; a++)
                {
                    if (a == reading.Decisions[j].Pick) continue;
                    Enqueue(item.Config, [.. picks.Take(j), a], reading.Decisions[j].Node + "#" + a);
                }
        }
    }

    public int Retried { get; private set; }

    /// <summary>The chapter routes by picks alone (no condition functions), so combinations of picks need no reading.</summary>
    public bool LocalRouting { get; init; }

    private static bool Flaky(Reading r) =>
        (r.Code == 1 && r.Outcome.StartsWith("the reader failed", StringComparison.Ordinal))
        || (r.Code == 2 && r.Outcome.Contains("waits for: the advance to finish", StringComparison.Ordinal));

    private void Enqueue(int config, List<int> script, string edge)
    {
        if (!queued.Add(config + ":" + string.Join(",", script))) return;
        (edge.Length == 0 || !edgesTaken.Contains(edge) ? fresh : rest).Enqueue((config, script, edge));
    }

    /// <summary>A branch that takes a way not yet taken comes first; one whose way was taken since waits with the rest.</summary>
    private bool Next(out (int Config, List<int> Script, string Edge) item)
    {
        while (fresh.TryDequeue(out item))
        {
            if (item.Edge.Length == 0 || !edgesTaken.Contains(item.Edge)) return true;
            rest.Enqueue(item);
        }
        if (LocalRouting) { item = default; return false; }
        return rest.TryDequeue(out item);
    }

    private Reading Read(string library, int number, int config, List<int> script)
    {
        var decisions = new List<Decision>();
        var policy = ChoicePolicy.Scripted(script, (count, pick) =>
        {
            var node = NarrixManager.Current;
            var taken = node is null ? "" : StoryGraph.IsChoice(node) ? node.options?.ElementAtOrDefault(pick) ?? ""
                : node.selection_nodes?.ElementAtOrDefault(pick)?.id ?? node.selections?.ElementAtOrDefault(pick) ?? "";
            decisions.Add(new Decision(node?.id ?? "", count, pick, taken));
            edgesTaken.Add((node?.id ?? "") + "#" + pick);
        });
        var (name, autoPay, member, earlier) = configs[config];
        var dataDir = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(library)!, "run-" + number);
        if (earlier.Count > 0) SaveEarlierChoices(dataDir, earlier);
        var play = new PlayOptions
        {
            Library = library, DataDir = dataDir, BookId = "explore", ChapterId = "chapter", Choose = policy,
            MaxSeconds = options.MaxSeconds, AutoPay = autoPay, Member = member, Diamonds = 1_000_000, Coins = 1_000_000,
            FromStart = true, StuckSeconds = 30,
        };
        int code;
        List<string> path;
        string outcome;
        using (var session = new HeadlessSession(play))
        {
            try
            {
                code = session.Run();
                outcome = session.Outcome.Trim();
            }
            catch (Exception ex)
            {
                // One reading that breaks the reader is a finding of its own; the other branches are still read.
                code = 1;
                outcome = $"the reader failed: {ex.GetType().Name}: {ex.Message} (at {ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim()})";
            }
            path = session.PathTaken.ToList();
        }
        try { Directory.Delete(dataDir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return new Reading(number, name, script, decisions, path, code, outcome);
    }

    /// <summary>Saves choices of earlier chapters in the host's state, as a reading of those chapters would have left them.</summary>
    private static void SaveEarlierChoices(string dataDir, IReadOnlyList<(int Index, string Entry)> earlier)
    {
        Directory.CreateDirectory(dataDir);
        var snapshot = new SnapShot();
        foreach (var (index, entry) in earlier) snapshot.SaveOptionSelect(index.ToString(System.Globalization.CultureInfo.InvariantCulture), entry);
        using var db = Orvo.Host.Install.HostStateOpener.Open(dataDir, System.IO.Path.Combine(dataDir, "tmp"), null, out _);
        db.SetReadingState("explore", snapshot.ToJson());
    }

    /// <summary>Calls of the chapter's script that ask about another chapter's saved choices: the function, the index and the entry.</summary>
    internal static List<(string Function, int Index, string Entry)> EarlierChapters(string script)
    {
        var found = new List<(string, int, string)>();
        var functions = FunctionStart().Matches(script).Select(m => (m.Index, Name: m.Groups[1].Value)).ToList();
        foreach (Match m in AskedChapter().Matches(script))
        {
            if (!int.TryParse(m.Groups[1].Value, out var index)) continue;
            var function = functions.LastOrDefault(f => f.Index < m.Index).Name ?? "";
            found.Add((function, index, m.Groups[2].Value));
        }
        return found;
    }

    [GeneratedRegex(@"function\s+([A-Za-z_][A-Za-z0-9_.]*)\s*\(")]
    private static partial Regex FunctionStart();

    [GeneratedRegex(@"IsUserSelected\s*\(\s*[""']?(\d+)[""']?\s*,\s*[""']([^""']*)[""']")]
    private static partial Regex AskedChapter();
}
