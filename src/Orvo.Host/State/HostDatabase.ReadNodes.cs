namespace Orvo.Host.State;

/// <summary>The nodes of each chapter the reader has opened in any reading: what skip may pass quickly.</summary>
public sealed partial class HostDatabase
{
    public void MarkRead(string bookId, string chapterId, string nodeId)
    {
        lock (gate) Exec(db, "INSERT OR IGNORE INTO read_nodes(book_id, chapter_id, node_id) VALUES ($b, $c, $n)", null,
            ("$b", bookId), ("$c", chapterId), ("$n", nodeId));
    }

    public IReadOnlyList<string> ReadNodes(string bookId, string chapterId)
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT node_id FROM read_nodes WHERE book_id = $b AND chapter_id = $c ORDER BY node_id", ("$b", bookId), ("$c", chapterId));
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }
    }
}
