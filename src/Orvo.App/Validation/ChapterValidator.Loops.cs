/*
 * Finds loops in the story graph that a reader can enter but not leave. CheckLoops collects the
 * nodes reachable from the start, walks backwards from those that end the story or carry a
 * condition function, and treats what that second walk misses as stuck. Loops then splits the
 * stuck nodes into cycles, and Cycle picks a path through each for the message. All of them follow
 * the edges given by Next and rely on nodes and startId, so the node file must have been read
 * first.
 */
using Orvo.Narrix.Core;

namespace Orvo.App.Validation;

internal sealed partial class ChapterValidator
{
    /// <summary>
    /// A loop the story can enter from its start but never leave towards an end: the reader would
    /// go round it for ever. A condition function may lead anywhere, so its node counts as a way out.
    /// </summary>
    private void CheckLoops()
    {
        // A missing or unknown start is already reported by CheckStart, and without one there is
        // nothing to walk from.
        if (string.IsNullOrEmpty(startId) || !nodes.ContainsKey(startId)) return;
        var reachable = Walk([startId], Next);
        // The same edges turned round: for each node, those that lead to it. This lets one walk
        // from the exits find everything that can still finish.
        var previous = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var id in reachable)
            foreach (var n in Next(id))
                (previous.TryGetValue(n, out var l) ? l : previous[n] = new List<string>()).Add(id);
        // A dead end that is not marked as an end is no exit, so it may count as stuck; Loops
        // drops it again because it lies on no cycle. The lookups cannot miss, since Next yields
        // only ids found in nodes.
        var exits = reachable.Where(id => nodes[id].end || !string.IsNullOrEmpty(nodes[id].next_id_function));
        var finishing = Walk(exits, id => previous.GetValueOrDefault(id) ?? []);
        var stuck = reachable.Where(id => !finishing.Contains(id)).ToHashSet(StringComparer.Ordinal);
        foreach (var loop in Loops(stuck))
        {
            // A loop of a and b reads "a → b → a"; one of ten nodes shows its first eight, an
            // ellipsis and then the first again.
            var shown = string.Join(" → ", loop.Take(8)) + (loop.Count > 8 ? " → …" : "") + " → " + loop[0];
            Add($"node {loop[0]}", $"the story loops here with no way to an end ({shown})");
        }
    }

    /// <summary>
    /// Targets that are no node are left out, as CheckNode reports them. The same target may come
    /// twice, which the callers tolerate.
    /// </summary>
    private IEnumerable<string> Next(string id)
    {
        if (!nodes.TryGetValue(id, out var n)) yield break;
        if (!string.IsNullOrEmpty(n.next_id) && nodes.ContainsKey(n.next_id)) yield return n.next_id;
        foreach (var o in n.options ?? [])
            if (nodes.ContainsKey(o)) yield return o;
        foreach (var s in n.selection_nodes ?? [])
            if (!string.IsNullOrEmpty(s.nextId) && nodes.ContainsKey(s.nextId)) yield return s.nextId;
    }

    private static HashSet<string> Walk(IEnumerable<string> from, Func<string, IEnumerable<string>> next)
    {
        // An id is marked when it is pushed, not when it is popped, so each is expanded once and
        // the walk ends even on cycles.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>();
        foreach (var f in from) if (seen.Add(f)) todo.Push(f);
        while (todo.Count > 0)
            foreach (var n in next(todo.Pop()))
                if (seen.Add(n)) todo.Push(n);
        return seen;
    }

    /// <summary>The strongly connected parts of the stuck nodes that hold a cycle, each from its first node in file order.</summary>
    private List<List<string>> Loops(HashSet<string> stuck)
    {
        // Iterative Tarjan: a long chapter must not overflow the stack.
        var order = nodes.Keys.Where(stuck.Contains).ToList();
        var rank = order.Select((id, i) => (id, i)).ToDictionary(p => p.id, p => p.i, StringComparer.Ordinal);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var result = new List<List<string>>();
        var counter = 0;
        foreach (var root in order)
        {
            if (index.ContainsKey(root)) continue;
            // Takes the place of the call stack: each frame keeps its enumerator, so a node
            // resumes at its next edge once a child is done. The separate stack above holds nodes
            // not yet assigned to a part.
            var work = new Stack<(string Id, IEnumerator<string> Next)>();
            void Enter(string id)
            {
                index[id] = low[id] = counter++;
                stack.Push(id);
                onStack.Add(id);
                work.Push((id, Next(id).Where(stuck.Contains).GetEnumerator()));
            }
            Enter(root);
            while (work.Count > 0)
            {
                var (id, it) = work.Peek();
                if (it.MoveNext())
                {
                    var n = it.Current;
                    if (!index.TryGetValue(n, out var at)) Enter(n);
                    else if (onStack.Contains(n)) low[id] = Math.Min(low[id], at);
                    continue;
                }
                work.Pop();
                // Hands the finished child's result to its parent, as a return from recursion
                // would. For a → b → a, b gets low 0 from a, and a keeps low 0, equal to its own
                // index.
                if (work.Count > 0) low[work.Peek().Id] = Math.Min(low[work.Peek().Id], low[id]);
                // Only the first-entered node of a part keeps low equal to index; the others wait
                // on the stack until it pops them all. A single node then counts only if it leads
                // to itself.
                if (low[id] != index[id]) continue;
                var part = new List<string>();
                string m;
                do { m = stack.Pop(); onStack.Remove(m); part.Add(m); } while (m != id);
                if (part.Count > 1 || Next(id).Contains(id))
                    result.Add(Cycle(part.ToHashSet(StringComparer.Ordinal), part.MinBy(p => rank[p])!));
            }
        }
        return result.OrderBy(l => rank[l[0]]).ToList();
    }

    /// <summary>A walk round the loop from <paramref name="first"/> back to it, for the message.</summary>
    private List<string> Cycle(HashSet<string> part, string first)
    {
        var path = new List<string> { first };
        var seen = new HashSet<string>(StringComparer.Ordinal) { first };
        var at = first;
        while (true)
        {
            var next = Next(at).Where(part.Contains).ToList();
            if (next.Contains(first) || next.Count == 0) return path;
            // Prefers a node not yet on the path, to get on round the loop. When only visited ones
            // remain, the check below stops the walk, so the path may miss some members.
            at = next.FirstOrDefault(n => !seen.Contains(n)) ?? next[0];
            if (!seen.Add(at)) return path;
            path.Add(at);
        }
    }
}
