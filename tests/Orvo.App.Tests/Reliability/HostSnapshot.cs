/*
 * Reads the host's tables into plain values, so that two states of the database can be compared
 * and checked from outside the running process. Read turns each row into one string with its
 * columns joined by '|', and the query methods split those strings again by position. The column
 * order in the SELECT statements is therefore tied to the indexes used below: a column moved or
 * inserted in the middle changes what they return.
 */
using Microsoft.Data.Sqlite;

namespace Orvo.App.Tests.Reliability;

/// <summary>
/// Everything the desktop host keeps for a reader, read from its database file by a second, read-only
/// connection (it sees what is committed, also while the writer is stopped inside a transaction).
/// </summary>
public sealed record HostSnapshot(
    long Diamonds,
    long Coins,
    string Membership,
    IReadOnlyList<string> Purchases,
    IReadOnlyList<string> Positions,
    string? LastRead,
    IReadOnlyList<string> ReadingStates,
    IReadOnlyList<string> Gifts,
    IReadOnlyList<string> Finished,
    IReadOnlyList<string> Settings,
    long Reports)
{
    public static HostSnapshot Read(string dbPath)
    {
        // Read-only mode throws for a missing file instead of creating one. Without pooling,
        // disposing the connection really closes the file, so no handle stays behind when a test
        // deletes the folder.
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        // One read transaction: every table as of the same commit.
        using var tx = c.BeginTransaction();
        var wallet = Rows(c, tx, "SELECT diamonds, coins FROM wallet WHERE id = 1");
        // A database without a wallet row counts as zero diamonds and zero coins.
        var parts = wallet.Count == 1 ? wallet[0].Split('|') : ["0", "0"];
        // The ORDER BY clauses give the rows a fixed order, which SameAs needs because it compares
        // lists position by position. SingleOrDefault gives null when last_read is empty and
        // throws if it holds two rows.
        return new HostSnapshot(
            long.Parse(parts[0]), long.Parse(parts[1]),
            string.Join(";", Rows(c, tx, "SELECT status, discount, free_option_count, free_material_count FROM membership")),
            Rows(c, tx, "SELECT book_id, chapter_id, operation_id, unit, price, at FROM purchases ORDER BY book_id, chapter_id, operation_id"),
            Rows(c, tx, "SELECT book_id, chapter_id, node_id, finish_count, at FROM positions ORDER BY book_id, chapter_id"),
            Rows(c, tx, "SELECT book_id, chapter_id FROM last_read").SingleOrDefault(),
            Rows(c, tx, "SELECT book_id, roles_data, at FROM reading_state ORDER BY book_id"),
            Rows(c, tx, "SELECT book_id, chapter_id, diamond_id, quantity, collected, doubled FROM gifts ORDER BY book_id, chapter_id"),
            Rows(c, tx, "SELECT book_id, chapter_id FROM finished ORDER BY book_id, chapter_id"),
            Rows(c, tx, "SELECT key, value FROM settings ORDER BY key"),
            long.Parse(Rows(c, tx, "SELECT count(*) FROM reports")[0]));
    }

    /// <summary>The saved node of a chapter, or null.</summary>
    public string? NodeOf(string book, string chapter) =>
        Positions.Select(p => p.Split('|')).FirstOrDefault(p => p[0] == book && p[1] == chapter)?[2];

    public string? RolesDataOf(string book)
    {
        // roles_data may hold '|': split only the first field off, and the timestamp off the end.
        var row = ReadingStates.FirstOrDefault(r => r.StartsWith(book + "|", StringComparison.Ordinal));
        if (row is null) return null;
        // For moon_cafe the first 10 characters go, nine for the id and one for the separator; if
        // {"a":"x|y"}|123 remains, the cut at the last '|' leaves {"a":"x|y"}.
        var rest = row[(book.Length + 1)..];
        return rest[..rest.LastIndexOf('|')];
    }

    /// <summary>
    /// Sorted ordinally, so callers can compare the ids in sequence with another list sorted the
    /// same way.
    /// </summary>
    public IReadOnlyList<string> OperationsOf(string book, string chapter) =>
        Purchases.Select(p => p.Split('|')).Where(p => p[0] == book && p[1] == chapter).Select(p => p[2]).Order(StringComparer.Ordinal).ToList();

    /// <summary>What the purchases cost in one unit.</summary>
    public long Spent(string unit) => Purchases.Select(p => p.Split('|')).Where(p => p[3] == unit).Sum(p => long.Parse(p[4]));

    /// <summary>The diamonds the collected chapter-end gifts brought (a doubled one brings <paramref name="multiplier"/> times).</summary>
    public long GiftsCollected(int multiplier) => Gifts.Select(g => g.Split('|')).Where(g => g[4] == "1")
        .Sum(g => long.Parse(g[3]) * (g[5] == "1" ? multiplier : 1));

    private static List<string> Rows(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            var fields = new string[r.FieldCount];
            // NULL becomes an empty string, so the two cannot be told apart afterwards; the
            // invariant culture keeps number texts independent of the machine's locale.
            for (var i = 0; i < r.FieldCount; i++) fields[i] = Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "";
            rows.Add(string.Join("|", fields));
        }
        return rows;
    }

    /// <summary>
    /// The equality a record gets by default would compare the lists by reference and call two
    /// snapshots different even with equal rows, so the elements are compared here.
    /// </summary>
    public bool SameAs(HostSnapshot other) =>
        Diamonds == other.Diamonds && Coins == other.Coins && Membership == other.Membership
        && Purchases.SequenceEqual(other.Purchases) && Positions.SequenceEqual(other.Positions) && LastRead == other.LastRead
        && ReadingStates.SequenceEqual(other.ReadingStates) && Gifts.SequenceEqual(other.Gifts) && Finished.SequenceEqual(other.Finished)
        && Settings.SequenceEqual(other.Settings) && Reports == other.Reports;

    /// <summary>
    /// Meant for failure messages: the default text of a record would show type names in place of
    /// the lists' contents.
    /// </summary>
    public override string ToString() =>
        $"wallet {Diamonds} diamonds {Coins} coins; purchases [{string.Join(", ", Purchases)}]; positions [{string.Join(", ", Positions)}]; "
        + $"last read {LastRead}; gifts [{string.Join(", ", Gifts)}]; finished [{string.Join(", ", Finished)}]; reports {Reports}; "
        + $"reading states [{string.Join(", ", ReadingStates)}]";
}
