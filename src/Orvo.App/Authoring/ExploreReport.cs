/*
 * Turns the raw readings of a chapter into findings and routes, then prints them as text or JSON.
 * Build works in passes: it replays each reading's path to collect reached nodes and the ways
 * conditions took, sorts readings that did not end by their result code, and adds validator
 * findings. The set of reached nodes has to be complete before the later passes, because they use
 * it to drop findings about nodes no reading came to. StaticPaths replaces the measured routes
 * when combinations were skipped. ToText and ToJson only render what Build stored.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvo.App.Validation;
using Orvo.Narrix.Core;

namespace Orvo.App.Authoring;

/// <summary>A node and what is wrong there.</summary>
internal sealed record NodeFinding(string Node, string What);

/// <summary>A route of the story in nodes and auto-read seconds, with the items it took.</summary>
internal sealed record StoryPath(int Nodes, double ReadingSeconds, IReadOnlyList<string> Took, string Config);

/// <summary>A condition that asks about a chapter read before this one.</summary>
internal sealed record EarlierChoice(string Node, string Function, int ChapterIndex, string Entry, IReadOnlyList<string> RoutesWithout, IReadOnlyList<string> RoutesWith);

/// <summary>What an exploration found, for people (<see cref="ToText"/>) and tools (<see cref="ToJson"/>).</summary>
internal sealed class ExploreReport
{
    public string Chapter { get; init; } = "";
    public int Readings { get; init; }
    public int Budget { get; init; }
    /// <summary>Branches found but not read for want of budget; 0 when every branch was read.</summary>
    public int BranchesLeft { get; init; }
    /// <summary>Combinations of ways already read that were not read again: the chapter has no conditions, so they reach nothing new.</summary>
    public int CombinationsSkipped { get; init; }
    /// <summary>
    /// The index the readings were made under. Build leaves out conditions that ask about this
    /// index, since those concern the chapter itself and not an earlier one.
    /// </summary>
    public int ChapterIndexAssumed { get; init; }
    /// <summary>Readings read again because the reader broke or stalled on them (not the chapter's doing).</summary>
    public int Retried { get; init; }
    /// <summary>
    /// Counts every node of the graph, blanks and options included, so Reached and NeverReached
    /// together add up to it.
    /// </summary>
    public int NodeCount { get; init; }
    public List<string> Reached { get; init; } = new();
    public List<string> NeverReached { get; init; } = new();
    public List<NodeFinding> DeadEnds { get; init; } = new();
    public List<NodeFinding> Loops { get; init; } = new();
    /// <summary>
    /// The Node of an entry is a node id, or the validator's whole "role …" location when the
    /// missing file belongs to a role.
    /// </summary>
    public List<NodeFinding> MissingMet { get; init; } = new();
    public List<EarlierChoice> EarlierChapters { get; init; } = new();
    public List<NodeFinding> Errors { get; init; } = new();
    /// <summary>
    /// This and the next three are null together, when no reading ended with code 0. Longest and
    /// Shortest compare opened nodes; LongestRead and ShortestRead compare seconds, so the four can
    /// be different routes.
    /// </summary>
    public StoryPath? Longest { get; init; }
    public StoryPath? Shortest { get; init; }
    public StoryPath? LongestRead { get; init; }
    public StoryPath? ShortestRead { get; init; }
    /// <summary>Ways the condition functions took: node → the nodes the story went on to.</summary>
    public Dictionary<string, List<string>> Routes { get; init; } = new();

    [JsonIgnore] public StoryGraph? Graph { get; init; }

    /// <summary>Whether an author has something to mend: a node never reached, a dead end, a loop, a missing file met, a reading that failed.</summary>
    [JsonIgnore] public bool HasFindings => NeverReached.Count + DeadEnds.Count + Loops.Count + MissingMet.Count + Errors.Count > 0;

    /// <summary>
    /// Reads the result code of a reading as follows: 0 reached an end, 1 failed, 2 stopped early.
    /// A code 2 outcome that starts with "Stuck" is a dead end, and any other code 2 is a loop.
    /// </summary>
    public static ExploreReport Build(string chapter, StoryGraph graph, IReadOnlyList<Reading> readings, IReadOnlyList<Problem> findings,
        int chapterIndex, int branchesLeft, int budget, int retried = 0, int combinationsSkipped = 0)
    {
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var routes = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var r in readings)
        {
            // Visits are counted per reading, because the decisions they are matched with belong
            // to one reading too.
            var seenAt = new Dictionary<string, int>(StringComparer.Ordinal);
            reached.UnionWith(r.Path);
            // A path lists opened nodes only, so blanks between the start and the first opened
            // node must be marked by walking the graph.
            if (r.Path.Count > 0) MarkChain(graph, graph.StartId, r.Path[0], reached);
            for (var i = 0; i + 1 < r.Path.Count; i++)
            {
                if (!graph.ById.TryGetValue(r.Path[i], out var x)) continue;
                var next = r.Path[i + 1];
                var marked = false;
                // The |= operator still calls MarkChain when marked is already true, so each way
                // out that leads to next gets its chain marked, not just the first.
                foreach (var (to, _) in graph.Out(x)) marked |= MarkChain(graph, to, next, reached);
                // The condition that decided: the node's own, or that of the option taken at a choice (its k-th visit, its k-th decision).
                var decider = x.next_id_function.Length > 0 ? x.id : null;
                if (decider is null && ChoiceWithFunction(graph, x))
                {
                    // On the second visit to a choice k is 2, so one earlier decision at that node
                    // is skipped and the second is taken. With fewer decisions than visits, taken
                    // is null and no route is recorded.
                    var k = seenAt[x.id] = seenAt.GetValueOrDefault(x.id) + 1;
                    var taken = r.Decisions.Where(d => d.Node == x.id).Skip(k - 1).FirstOrDefault()?.Taken;
                    if (taken is not null && graph.ById.TryGetValue(taken, out var option) && option.next_id_function.Length > 0) decider = taken;
                }
                if (decider is not null)
                {
                    // Keyed by the node or option that owns the condition. Targets stand in the
                    // order they were first met, each one once.
                    var list = routes.TryGetValue(decider, out var l) ? l : routes[decider] = new List<string>();
                    if (!list.Contains(next)) list.Add(next);
                    // No way in the file leads to next, so the condition jumped there, perhaps
                    // through blanks the path does not show. Each blank is tried as the landing
                    // point: if b1 leads on to n9 and n9 was opened next, b1 counts as reached.
                    if (!marked)
                        foreach (var d in graph.Nodes.Where(n => !NodeTypes.IsPresented(n.type) && !StoryGraph.IsOption(n)))
                            MarkChain(graph, d.id, next, reached);
                }
            }
        }

        var deadEnds = new List<NodeFinding>();
        var loops = new List<NodeFinding>();
        var errors = new List<NodeFinding>();
        foreach (var r in readings)
        {
            // The node a reading stopped at; a reading that opened nothing is charged to the
            // start.
            var last = r.Path.Count > 0 ? r.Path[^1] : graph.StartId;
            if (r.Code == 1) Add(errors, last, $"reading {r.Number}: {FirstLine(r.Outcome)}");
            else if (r.Code == 2 && r.Outcome.StartsWith("Stuck", StringComparison.Ordinal))
                Add(deadEnds, last, DeadEndReason(graph, last, r.Outcome));
            else if (r.Code == 2)
                Add(loops, last, "the story goes round " + Cycle(r.Path) + " and never reaches an end");
        }
        // The validator's own view of loops and dangling ids adds what no reading happened to meet.
        foreach (var f in findings.Where(f => !f.IsWarning && f.What.Contains("loops here", StringComparison.Ordinal)))
        {
            // Leaves the bare id, so that it can be compared with the nodes of loops already
            // found.
            var id = f.Where.Replace("node ", "");
            // A loop found by reading names its nodes in its text, as in "n3 → n4 → n3 and
            // never…", where each id is followed by a space. A validator loop at n4 is therefore
            // not listed a second time.
            if (!loops.Any(l => l.Node == id || l.What.Contains(id + " ", StringComparison.Ordinal))) Add(loops, id, f.What);
        }
        foreach (var f in findings.Where(f => !f.IsWarning && f.Where.StartsWith("node ", StringComparison.Ordinal) && f.What.Contains(" is no node", StringComparison.Ordinal)))
        {
            var id = f.Where[5..];
            // A dangling id on an unreached node is left out here, as that node is already listed
            // under NeverReached. A dead end met by a reading keeps its own text.
            if (reached.Contains(id) && !deadEnds.Any(d => d.Node == id)) Add(deadEnds, id, f.What);
        }

        // A role's missing picture matters only if some reached node uses that role, so roles are
        // gathered from reached nodes alone.
        var shownRoles = graph.Nodes.Where(n => reached.Contains(n.id) && n.role_id.Length > 0).Select(n => n.role_id).ToHashSet(StringComparer.Ordinal);
        var missing = new List<NodeFinding>();
        foreach (var f in findings.Where(f => f.What.StartsWith("picture ", StringComparison.Ordinal) || f.What.StartsWith("sound ", StringComparison.Ordinal) || f.What.StartsWith("bundle ", StringComparison.Ordinal)))
        {
            // Two location shapes are accepted: exactly "node ID", or "role ID" with anything
            // after it. Findings located elsewhere are dropped. Warnings stay in, marked as
            // optional, and count towards HasFindings like the rest.
            var parts = f.Where.Split(' ');
            if (parts is ["node", var id] && reached.Contains(id)) Add(missing, id, f.What + (f.IsWarning ? " (optional)" : ""));
            else if (parts is ["role", var role, ..] && shownRoles.Contains(role)) Add(missing, f.Where, f.What + (f.IsWarning ? " (optional)" : ""));
        }

        var earlier = new List<EarlierChoice>();
        foreach (var (function, index, entry) in ChapterExplorer.EarlierChapters(graph.Script).Where(e => e.Index != chapterIndex))
            foreach (var n in graph.Nodes.Where(n => Bare(n.next_id_function) == function))
            {
                // Has to equal the Config of the matching readings character for character;
                // otherwise RoutesWith stays empty and prints as "(not reached)".
                var config = $"chapter {index} chose {entry}";
                // Pairs each opened node with its successor and keeps the successors of n. The
                // path n1, n2, n3 gives (n1, n2) and (n2, n3), so for n2 the answer is n3.
                List<string> After(IEnumerable<Reading> rs) => rs.SelectMany(r => r.Path.Zip(r.Path.Skip(1)).Where(p => p.First == n.id).Select(p => p.Second)).Distinct().ToList();
                earlier.Add(new EarlierChoice(n.id, function, index, entry,
                    After(readings.Where(r => !r.Config.StartsWith("chapter ", StringComparison.Ordinal))), After(readings.Where(r => r.Config == config))));
            }

        // Only readings that came to an end count as routes; a stuck or looping one would give a
        // false shortest path.
        var ended = readings.Where(r => r.Code == 0).Select(r => Path(graph, r)).ToList();
        // Without conditions any combination of picks is a route, so the extremes come from the file itself.
        if (combinationsSkipped > 0 && ended.Count > 0 && StaticPaths(graph) is { } fromFile) ended = fromFile;
        // Reached and NeverReached are taken from graph.Nodes, which gives them the file's order
        // and drops path ids the graph does not know. MaxBy and MinBy give null for an empty list
        // and the first route on a tie.
        return new ExploreReport
        {
            Chapter = chapter, Readings = readings.Count, Budget = budget, Retried = retried, CombinationsSkipped = combinationsSkipped, BranchesLeft = branchesLeft, ChapterIndexAssumed = chapterIndex,
            NodeCount = graph.Nodes.Count,
            Reached = graph.Nodes.Where(n => reached.Contains(n.id)).Select(n => n.id).ToList(),
            NeverReached = graph.Nodes.Where(n => !reached.Contains(n.id)).Select(n => n.id).ToList(),
            DeadEnds = deadEnds, Loops = loops, MissingMet = missing, EarlierChapters = earlier, Errors = errors,
            Longest = ended.MaxBy(p => p.Nodes), Shortest = ended.MinBy(p => p.Nodes),
            LongestRead = ended.MaxBy(p => p.ReadingSeconds), ShortestRead = ended.MinBy(p => p.ReadingSeconds),
            Routes = routes, Graph = graph,
        };
    }

    /// <summary>
    /// The longest and shortest routes from the start to an end by the file's ways, in opened nodes and
    /// in auto-read time; null when the ways hold a cycle.
    /// </summary>
    private static List<StoryPath>? StaticPaths(StoryGraph g)
    {
        // Collects four routes: most nodes, fewest nodes, longest time, shortest time. Build then
        // picks its extremes from these as it would from readings.
        var result = new List<StoryPath>();
        foreach (var (byTime, longest) in new[] { (false, true), (false, false), (true, true), (true, false) })
        {
            // The best route from each node to an end, or null when none leads there. Nodes and
            // seconds are both carried along whichever of them is the score, as a StoryPath
            // reports both.
            var best = new Dictionary<string, (double Score, int Nodes, double Seconds, List<string> Took)?>(StringComparer.Ordinal);
            // 0 is not seen, 1 is open with its followers still being worked out, 2 is finished
            // with its entry in best.
            var state = new Dictionary<string, int>(StringComparer.Ordinal);
            // An explicit stack in place of recursion, so a long chapter cannot overflow the call
            // stack. Each node is pushed once to be opened and once to be finished.
            var stack = new Stack<(string Id, bool Done)>();
            stack.Push((g.StartId, false));
            while (stack.Count > 0)
            {
                var (id, done) = stack.Pop();
                // An id that is no node offers no route, and its null keeps the nodes before it
                // from choosing it.
                if (!g.ById.TryGetValue(id, out var n)) { best[id] = null; continue; }
                if (!done)
                {
                    // Several nodes can push the same follower before it is worked out; the later
                    // copies are skipped here.
                    if (state.GetValueOrDefault(id) == 2) continue;
                    // An open node met again was reached from itself, which is a cycle. Longest
                    // would then have no limit, so the whole search gives up and Build keeps the
                    // routes of the readings.
                    if (state.GetValueOrDefault(id) == 1) return null;
                    state[id] = 1;
                    // Pushed before the followers so that it is popped after them, when their
                    // entries in best are ready.
                    stack.Push((id, true));
                    if (!n.end) foreach (var (to, _) in g.Out(n)) if (state.GetValueOrDefault(to) != 2) stack.Push((to, false));
                    continue;
                }
                state[id] = 2;
                var presented = NodeTypes.IsPresented(n.type);
                var weight = byTime ? StoryGraph.ReadingSeconds(n) : presented ? 1 : 0;
                (double Score, int Nodes, double Seconds, List<string> Took)? pick = null;
                // Starts at zero because the end node's own weight is added below, as for any
                // other node.
                if (n.end) pick = (0, 0, 0, []);
                else
                    foreach (var (to, _) in g.Out(n))
                        if (best.GetValueOrDefault(to) is { } b && (pick is null || (longest ? b.Score > pick.Value.Score : b.Score < pick.Value.Score)))
                        {
                            // On equal scores the first way out stays. An option or dress-up item
                            // goes in front in a new list, since followers are settled first and
                            // their lists may be shared by other routes.
                            var took = b.Took;
                            if (StoryGraph.IsOption(g.ById[to])) took = [to, .. b.Took];
                            else if (StoryGraph.IsDressUp(n) && n.selection_nodes?.FirstOrDefault(s => s.nextId == to) is { } item) took = [item.id, .. b.Took];
                            pick = (b.Score, b.Nodes, b.Seconds, took);
                        }
                // Adds the node's own share. Counting nodes, an opened end scores 1, an option
                // before it still 1, and the choice before that 2.
                best[id] = pick is { } p ? (p.Score + weight, p.Nodes + (presented ? 1 : 0), p.Seconds + StoryGraph.ReadingSeconds(n), p.Took) : null;
            }
            if (best.GetValueOrDefault(g.StartId) is not { } r) return null;
            result.Add(new StoryPath(r.Nodes, r.Seconds, r.Took, "by the file's ways"));
        }
        return result;
    }

    /// <summary>
    /// Tells whether the way on from a choice may be decided by the condition of one of its
    /// options, which is when visits have to be matched with decisions.
    /// </summary>
    private static bool ChoiceWithFunction(StoryGraph g, ChatInfoModel x) =>
        StoryGraph.IsChoice(x) && (x.options ?? []).Any(o => g.ById.TryGetValue(o, out var on) && on.next_id_function.Length > 0);

    /// <summary>
    /// Lets a node that writes its condition as "Check()" match a function listed as "Check".
    /// </summary>
    private static string Bare(string name) => name.EndsWith("()", StringComparison.Ordinal) ? name[..^2] : name;

    /// <summary>
    /// Repeated visits count each time, in nodes and in seconds. An id missing from the graph
    /// counts as a node but adds no time.
    /// </summary>
    private static StoryPath Path(StoryGraph g, Reading r) => new(r.Path.Count,
        r.Path.Sum(id => g.ById.TryGetValue(id, out var n) ? StoryGraph.ReadingSeconds(n) : 0),
        r.Decisions.Select(d => d.Taken).ToList(), r.Config);

    /// <summary>Walks from <paramref name="from"/> through nodes that are not opened (blanks, options) to <paramref name="to"/>; marks the walk when it gets there.</summary>
    private static bool MarkChain(StoryGraph g, string from, string to, HashSet<string> reached)
    {
        // Collected apart from reached, so a walk that ends somewhere else leaves no marks.
        var walk = new List<string>();
        var at = from;
        for (var steps = 0; steps < 1000 && !string.IsNullOrEmpty(at); steps++)
        {
            // Tested before the checks below, because the target is normally an opened node and
            // would be refused by them.
            if (at == to) { reached.UnionWith(walk); return true; }
            // Any other opened node would have appeared in the path, so this was not the way
            // taken. A blank met twice means the blanks go in a circle.
            if (!g.ById.TryGetValue(at, out var n) || NodeTypes.IsPresented(n.type) || walk.Contains(at)) return false;
            walk.Add(at);
            at = n.next_id;
        }
        return false;
    }

    private static void Add(List<NodeFinding> list, string node, string what)
    {
        // Many readings can stop at the same place for the same reason; they give one finding.
        if (!list.Any(f => f.Node == node && f.What == what)) list.Add(new NodeFinding(node, what));
    }

    private static string FirstLine(string s) => s.Split('\n')[0];

    /// <summary>
    /// Looks for the most telling cause first: a condition that led nowhere, then a dangling
    /// next_id, and last what the reader itself said it was waiting for.
    /// </summary>
    private static string DeadEndReason(StoryGraph g, string node, string outcome)
    {
        if (g.ById.TryGetValue(node, out var n))
        {
            if (n.next_id_function.Length > 0) return $"its condition {n.next_id_function} did not call GoToNode (or named no node), and its next_id \"{n.next_id}\" leads nowhere";
            if (n.next_id.Length > 0 && !g.ById.ContainsKey(n.next_id)) return $"its next_id \"{n.next_id}\" is no node";
        }
        // The marker is 11 characters long. From "waits for: a tap." followed by more lines, "a
        // tap" is kept.
        var i = outcome.IndexOf("waits for: ", StringComparison.Ordinal);
        return "the reading stopped here: " + (i >= 0 ? outcome[(i + 11)..].Split('\n')[0].TrimEnd('.') : FirstLine(outcome));
    }

    /// <summary>The repeating tail of a path, shown from its first node back to it.</summary>
    private static string Cycle(IReadOnlyList<string> path)
    {
        if (path.Count == 0) return "(nothing)";
        var last = path[^1];
        // Searches backwards for the previous visit to the last node: a, b, c, b gives "b → c →
        // b". More than 10 entries are cut to the first nine, "…" and the last. Without a repeat
        // only the last node is shown.
        for (var i = path.Count - 2; i >= 0; i--)
            if (path[i] == last)
            {
                var loop = path.Skip(i).Take(path.Count - i).ToList();
                return string.Join(" → ", loop.Count > 10 ? loop.Take(9).Append("…").Append(last) : loop);
            }
        return last;
    }

    /// <summary>
    /// 125 seconds gives "2 min 5 s"; below 60 only seconds are shown.
    /// </summary>
    private static string Time(double s) => s >= 60 ? $"{(int)(s / 60)} min {s % 60:0} s" : $"{s:0} s";

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Explored {Chapter}: {Readings} reading{(Readings == 1 ? "" : "s")}" +
            (BranchesLeft > 0 ? $", {BranchesLeft} branches left unread (budget {Budget}; raise --budget)"
                : CombinationsSkipped > 0 ? ", every way read (the chapter has no conditions, so combinations of ways were not read again)"
                : ", every branch read"));
        sb.AppendLine(CultureInfo.InvariantCulture, $"Reached {Reached.Count} of {NodeCount} nodes.");
        if (Retried > 0) sb.AppendLine(CultureInfo.InvariantCulture, $"({Retried} reading{(Retried == 1 ? " was" : "s were")} read again after the reader itself failed or stalled mid-advance.)");
        // An empty list still prints "none", so the author sees that it was checked.
        void Section(string title, List<NodeFinding> list)
        {
            sb.AppendLine(list.Count == 0 ? title + ": none" : title + ":");
            foreach (var f in list) sb.AppendLine(CultureInfo.InvariantCulture, $"  {f.Node}: {f.What}");
        }
        sb.AppendLine(NeverReached.Count == 0 ? "Never reached: none" : "Never reached: " + string.Join(" ", NeverReached));
        Section("Dead ends", DeadEnds);
        Section("Loops without exit", Loops);
        Section("Missing pictures and sounds met", MissingMet);
        if (Errors.Count > 0) Section("Readings that failed", Errors);
        if (EarlierChapters.Count == 0) sb.AppendLine("Depends on an earlier chapter: no");
        else
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"Depends on an earlier chapter (read here as chapter {ChapterIndexAssumed}, without and with each saved choice):");
            static string To(IReadOnlyList<string> l) => l.Count == 0 ? "(not reached)" : string.Join(", ", l);
            foreach (var e in EarlierChapters)
                sb.AppendLine(CultureInfo.InvariantCulture, $"  {e.Node}: {e.Function} asks IsUserSelected(\"{e.ChapterIndex}\", \"{e.Entry}\"): not saved → {To(e.RoutesWithout)}; saved → {To(e.RoutesWith)}");
        }
        void Route(string title, StoryPath? p, bool byTime)
        {
            if (p is null) { sb.AppendLine(title + ": no reading reached an end"); return; }
            var took = p.Took.Count == 0 ? "no choices" : "took " + string.Join(" ", p.Took);
            sb.AppendLine(byTime
                ? $"{title}: {Time(p.ReadingSeconds)} of auto-read, {p.Nodes} nodes ({took}; {p.Config})"
                : $"{title}: {p.Nodes} nodes, {Time(p.ReadingSeconds)} of auto-read ({took}; {p.Config})");
        }
        // All four routes come from one list, so a null Longest means the others are null as well
        // and one line does for all.
        if (Longest is null)
        {
            sb.AppendLine("Longest and shortest paths: no reading reached an end");
            return sb.ToString();
        }
        Route("Longest path", Longest, false);
        Route("Shortest path", Shortest, false);
        Route("Longest reading", LongestRead, true);
        Route("Shortest reading", ShortestRead, true);
        return sb.ToString();
    }

    /// <summary>
    /// Goes through the generated type information, which carries the options set below.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json.ExploreReport);

    /// <summary>
    /// BranchesLeft is written as branches_left, while the node ids used as keys in Routes stay as
    /// they are, since the naming policy covers properties only. The relaxed encoder leaves
    /// characters such as "→" readable.
    /// </summary>
    private static readonly ExploreReportJson Json = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}

/// <summary>The report's JSON, written by code generated at build time (no reflection at run time).</summary>
[JsonSerializable(typeof(ExploreReport))]
internal sealed partial class ExploreReportJson : JsonSerializerContext;
