/*
 * Keeps the host's persistent state in SQLite behind one shared connection. Open first lets Check
 * refuse an unusable existing file, then connects, creates missing tables and seeds a new database
 * before it hands out an instance. From then on the methods that read or change stored state hold
 * the gate lock while they use the connection, through the helpers Cmd, Exec and Scalar. Changes
 * that must stand or fall together, such as a charge and its purchase record, share a transaction.
 * Dispose closes the connection and then removes the file if it was a scratch one.
 */
using Microsoft.Data.Sqlite;
using Orvo.Engine.Platform;

namespace Orvo.Host.State;

/// <summary>The database could not be used (a newer version, a damaged file); nothing was changed.</summary>
public sealed class HostDatabaseException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The desktop host's state in one SQLite file: wallet, membership, settings, purchases, reading
/// positions, saved reading states, chapter-end gifts and the report log. Every change is its own
/// transaction in the write-ahead log, so a killed process loses nothing it had confirmed; the log is
/// synced at checkpoints, not at each commit (synchronous NORMAL), so a power cut may lose the last
/// commits but never leaves the file inconsistent. The report log keeps the latest
/// <see cref="ReportWindow"/> rows.
/// </summary>
public sealed partial class HostDatabase : IDisposable
{
    /// <summary>
    /// The two versions are stored in meta when a database is first set up. Check compares the
    /// stored minimum, not the stored version, with CurrentVersion: a file of version 3 with
    /// minimum 1 is still accepted here, while one with minimum 2 is refused. Raise the minimum
    /// when older programs could no longer use the tables.
    /// </summary>
    public const int CurrentVersion = 1;
    public const int MinimumCompatibleVersion = 1;

    private readonly SqliteConnection db;
    /// <summary>
    /// Guards the connection, which must not be used by two threads at once. Readers are read to
    /// the end and disposed inside the lock, so lists and tuples leave it, never an open reader.
    /// </summary>
    private readonly object gate = new();

    private HostDatabase(SqliteConnection db) => this.db = db;

    private string? scratch;

    /// <summary>The session's scratch file, removed when the session ends; null for the real database.</summary>
    public string? ScratchPath => scratch;

    /// <summary>
    /// Hands the file at this path over to the instance, which deletes it in Dispose. Returns the
    /// same instance so that the call can follow Open directly.
    /// </summary>
    internal HostDatabase ScratchAt(string path)
    {
        scratch = path;
        return this;
    }

    /// <summary>
    /// Opens (or creates) the database. A file that is not ours and current — empty, not SQLite,
    /// another program's tables, a newer version — is refused with <see cref="HostDatabaseException"/>
    /// before anything is written to it.
    /// </summary>
    public static HostDatabase Open(string path, HostDefaults? defaults = null)
    {
        defaults ??= new HostDefaults();
        // Must come before the connection below: that one may create the file, and switching it to
        // the write-ahead log writes to it. A missing file needs no check, as it will be created.
        if (File.Exists(path)) Check(path);
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Without pooling, disposing the connection really closes the file, so it can be deleted
        // or moved afterwards.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            // Runs outside the transaction below, because SQLite cannot change the journal mode
            // inside one.
            Exec(conn, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            // The meta table has to exist before the version can be asked for; a missing version
            // row then marks the database as new.
            Exec(conn, "CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL)");
            var version = Scalar(conn, "SELECT value FROM meta WHERE key='schema_version'");
            var created = version is null;
            using (var tx = conn.BeginTransaction())
            {
                // Runs at each opening, so a table missing from an older file is added, but a
                // table that exists keeps its columns as they are. CHECK (id = 1) holds wallet,
                // membership and last_read to a single row, which is why their queries name that
                // id.
                Exec(conn, """
                    CREATE TABLE IF NOT EXISTS wallet(id INTEGER PRIMARY KEY CHECK (id = 1), diamonds INTEGER NOT NULL, coins INTEGER NOT NULL);
                    CREATE TABLE IF NOT EXISTS membership(id INTEGER PRIMARY KEY CHECK (id = 1), status INTEGER NOT NULL, discount INTEGER NOT NULL,
                        free_option_count INTEGER NOT NULL, free_material_count INTEGER NOT NULL);
                    CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, value TEXT NOT NULL);
                    CREATE TABLE IF NOT EXISTS purchases(book_id TEXT NOT NULL, chapter_id TEXT NOT NULL, operation_id TEXT NOT NULL,
                        unit TEXT NOT NULL, price INTEGER NOT NULL, at TEXT NOT NULL, PRIMARY KEY (book_id, chapter_id, operation_id));
                    CREATE TABLE IF NOT EXISTS positions(book_id TEXT NOT NULL, chapter_id TEXT NOT NULL, node_id TEXT NOT NULL,
                        finish_count INTEGER NOT NULL, at TEXT NOT NULL, PRIMARY KEY (book_id, chapter_id));
                    CREATE TABLE IF NOT EXISTS reading_state(book_id TEXT PRIMARY KEY, roles_data TEXT NOT NULL, at TEXT NOT NULL);
                    CREATE TABLE IF NOT EXISTS gifts(book_id TEXT NOT NULL, chapter_id TEXT NOT NULL, diamond_id TEXT NOT NULL,
                        quantity INTEGER NOT NULL, collected INTEGER NOT NULL, doubled INTEGER NOT NULL, PRIMARY KEY (book_id, chapter_id));
                    CREATE TABLE IF NOT EXISTS reports(id INTEGER PRIMARY KEY AUTOINCREMENT, at TEXT NOT NULL, action TEXT NOT NULL, payload TEXT NOT NULL);
                    CREATE TABLE IF NOT EXISTS last_read(id INTEGER PRIMARY KEY CHECK (id = 1), book_id TEXT NOT NULL, chapter_id TEXT NOT NULL);
                    CREATE TABLE IF NOT EXISTS finished(book_id TEXT NOT NULL, chapter_id TEXT NOT NULL, at TEXT NOT NULL, PRIMARY KEY (book_id, chapter_id));
                    CREATE TABLE IF NOT EXISTS read_nodes(book_id TEXT NOT NULL, chapter_id TEXT NOT NULL, node_id TEXT NOT NULL, PRIMARY KEY (book_id, chapter_id, node_id));
                    """, tx);
                // The starting balance and membership are written for a new database alone; doing
                // it at later openings must not reset what the user has. They commit together with
                // the tables and the version stamp.
                if (created)
                {
                    Exec(conn, $"INSERT OR REPLACE INTO meta(key, value) VALUES ('schema_version', '{CurrentVersion}'), ('minimum_version', '{MinimumCompatibleVersion}')", tx);
                    Exec(conn, "INSERT OR IGNORE INTO wallet(id, diamonds, coins) VALUES (1, $d, $c)", tx, ("$d", defaults.Diamonds), ("$c", defaults.Coins));
                    Exec(conn, "INSERT OR IGNORE INTO membership(id, status, discount, free_option_count, free_material_count) VALUES (1, $s, $p, $o, $m)", tx,
                        ("$s", defaults.MemberStatus), ("$p", defaults.MemberDiscount), ("$o", defaults.FreeOptionCount), ("$m", defaults.FreeMaterialCount));
                }
                tx.Commit();
            }
            return new HostDatabase(conn);
        }
        catch (SqliteException ex)
        {
            // No instance owns the connection yet, so it is closed here on failure. SQLite errors
            // are wrapped for the caller; other exceptions pass unchanged.
            conn.Dispose();
            throw new HostDatabaseException($"The host database {path} could not be opened: {ex.Message}", ex);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads an existing file without changing it and throws unless it is a database of ours that
    /// this version can use (an SQLite file with no tables yet counts as ours: nothing is in it).
    /// </summary>
    public static void Check(string path)
    {
        long length;
        var head = new byte[16];
        int read;
        try
        {
            // Sharing for reading and writing lets the check work while another connection has the
            // file open.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            length = f.Length;
            // A file shorter than 16 bytes gives a smaller count here instead of an exception, and
            // is then reported as not being a database.
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new HostDatabaseException($"The host database {path} cannot be read: {ex.Message} Nothing was changed.", ex);
        }
        if (length == 0)
            throw new HostDatabaseException($"The host database {path} is empty (0 bytes): what it held is lost or was never written. It was left as it is; remove it to start afresh.");
        // An SQLite 3 file begins with these 16 bytes: 15 characters and a closing zero byte.
        if (read < 16 || !head.AsSpan().SequenceEqual("SQLite format 3\0"u8))
            throw new HostDatabaseException($"The host database {path} is not a database. It was left as it is.");
        // A read-only connection would still leave a journal beside the file; "immutable" leaves
        // nothing. A journal already there (after a kill) holds committed data and must be read.
        var source = File.Exists(path + "-wal") ? path : SqliteFileName.Uri(path, "immutable=1");
        var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        try
        {
            using var conn = new SqliteConnection(cs);
            conn.Open();
            var tables = new List<string>();
            using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
                using var r = cmd.ExecuteReader();
                while (r.Read()) tables.Add(r.GetString(0));
            }
            // Open will find no version in such a file and set it up as a new database.
            if (tables.Count == 0) return;
            // The table list is consulted first because querying a missing meta table would raise
            // an SQLite error and give a less helpful message.
            var version = tables.Contains("meta") ? Scalar(conn, "SELECT value FROM meta WHERE key='schema_version'") : null;
            if (version is null)
                throw new HostDatabaseException($"The host database {path} belongs to another program (it holds other tables). It was left as it is.");
            if (!int.TryParse(version, out var v)) throw new HostDatabaseException($"The host database {path} has an unreadable version. Nothing was changed.");
            var minimum = Scalar(conn, "SELECT value FROM meta WHERE key='minimum_version'");
            // Without a readable minimum the file's own version stands in: version 3 with no
            // minimum counts as 3 and is refused, version 1 is accepted.
            var min = int.TryParse(minimum, out var m) ? m : v;
            if (min > CurrentVersion)
                throw new HostDatabaseException($"The host database {path} was written by a newer Narrix (version {v}); this one reads up to version {CurrentVersion}. Nothing was changed.");
        }
        catch (SqliteException ex)
        {
            // The refusals thrown inside the try are not SqliteExceptions, so they reach the
            // caller with their own messages.
            throw new HostDatabaseException($"The host database {path} could not be read: {ex.Message} Nothing was changed.", ex);
        }
    }

    // ---- wallet -------------------------------------------------------------------------

    public (long Diamonds, long Coins) Wallet()
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT diamonds, coins FROM wallet WHERE id = 1");
            using var r = cmd.ExecuteReader();
            // A missing row reads as an empty wallet rather than an error.
            return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : (0, 0);
        }
    }

    public void SetWallet(long diamonds, long coins)
    {
        // Replaces both balances outright. It updates the existing row and inserts none.
        lock (gate) Exec(db, "UPDATE wallet SET diamonds = $d, coins = $c WHERE id = 1", null, ("$d", diamonds), ("$c", coins));
    }

    public void AddDiamonds(long amount)
    {
        // The sum is worked out inside the UPDATE, so no balance read earlier can overwrite a
        // newer one.
        lock (gate) Exec(db, "UPDATE wallet SET diamonds = diamonds + $d WHERE id = 1", null, ("$d", amount));
    }

    /// <summary>Adds to the coins or the diamonds (a top-up from the shop).</summary>
    public void AddToWallet(string unit, long amount)
    {
        // A column name cannot be a query parameter, so it is picked from two fixed names and the
        // unit text itself never enters the SQL. Units other than "coin" go to the diamonds.
        var column = unit == "coin" ? "coins" : "diamonds";
        lock (gate) Exec(db, $"UPDATE wallet SET {column} = {column} + $a WHERE id = 1", null, ("$a", amount));
    }

    /// <summary>Charges and records a purchase in one transaction; false (nothing changed) when the wallet holds too little.</summary>
    public bool Purchase(string bookId, string chapterId, string operationId, string unit, long price)
    {
        lock (gate)
        {
            using var tx = db.BeginTransaction();
            // A price of zero or less, or a unit that is neither coin nor diamond, takes nothing
            // from the wallet, yet the purchase is still recorded.
            if (price > 0 && unit is "coin" or "diamond")
            {
                var column = unit == "coin" ? "coins" : "diamonds";
                // Test and charge are one statement. With 30 diamonds a price of 30 leaves 0,
                // while a price of 40 matches no row, so the count is 0 and the purchase is
                // refused.
                var changed = Exec(db, $"UPDATE wallet SET {column} = {column} - $p WHERE id = 1 AND {column} >= $p", tx, ("$p", price));
                if (changed == 0) { tx.Rollback(); return false; }
            }
            // At this point the charge is made but not committed; if the process ends here,
            // neither the charge nor the record remains.
            HoldPoints.Pass("pay.charge");
            // The key is book, chapter and operation, so buying the same operation again replaces
            // its row with the newest unit, price and time.
            Exec(db, "INSERT OR REPLACE INTO purchases(book_id, chapter_id, operation_id, unit, price, at) VALUES ($b, $c, $o, $u, $p, $t)", tx,
                ("$b", bookId), ("$c", chapterId), ("$o", operationId), ("$u", unit), ("$p", price), ("$t", Now()));
            tx.Commit();
            HoldPoints.Pass("pay.commit");
            return true;
        }
    }

    public IReadOnlyList<string> Purchases(string bookId, string chapterId)
    {
        lock (gate)
        {
            // Oldest first. The times are UTC text of fixed width, so sorting them as text sorts
            // them by time; the operation id settles equal times.
            using var cmd = Cmd("SELECT operation_id FROM purchases WHERE book_id = $b AND chapter_id = $c ORDER BY at, operation_id", ("$b", bookId), ("$c", chapterId));
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }
    }

    // ---- membership ---------------------------------------------------------------------

    public Membership GetMembership()
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT status, discount, free_option_count, free_material_count FROM membership WHERE id = 1");
            using var r = cmd.ExecuteReader();
            // Without a row the reader is given status 0, discount 100 and no free uses.
            if (!r.Read()) return new Membership(0, 100, 0, 0);
            // Values written by hand or by another tool may be any integer: held to what they can mean.
            return new Membership(Clamp(r.GetValue(0), 0, int.MaxValue), Clamp(r.GetValue(1), 0, 100),
                Clamp(r.GetValue(2), 0, int.MaxValue), Clamp(r.GetValue(3), 0, int.MaxValue));
        }
    }

    /// <summary>
    /// Stores the values as given; the limits are applied when GetMembership reads them, so a
    /// discount saved as 250 comes back as 100.
    /// </summary>
    public void SetMembership(Membership m)
    {
        lock (gate)
            Exec(db, "UPDATE membership SET status = $s, discount = $p, free_option_count = $o, free_material_count = $m WHERE id = 1", null,
                ("$s", m.Status), ("$p", m.Discount), ("$o", m.FreeOptionCount), ("$m", m.FreeMaterialCount));
    }

    /// <summary>Takes one member-free use of the given kind; false when none is left.</summary>
    public bool UseFreeCount(bool material)
    {
        var column = material ? "free_material_count" : "free_option_count";
        // The test and the decrement are one statement, so the count cannot drop below zero. With
        // one use left the first call changes a row and returns true; the next matches none and
        // returns false.
        lock (gate) return Exec(db, $"UPDATE membership SET {column} = {column} - 1 WHERE id = 1 AND {column} > 0") > 0;
    }

    // ---- settings -----------------------------------------------------------------------

    public string? GetSetting(string key)
    {
        // Null means the key was never set, which differs from a stored empty text.
        lock (gate) return Scalar(db, "SELECT value FROM settings WHERE key = $k", ("$k", key));
    }

    public void SetSetting(string key, string value)
    {
        lock (gate) Exec(db, "INSERT OR REPLACE INTO settings(key, value) VALUES ($k, $v)", null, ("$k", key), ("$v", value));
    }

    // ---- reading ------------------------------------------------------------------------

    public (string NodeId, int FinishCount)? Position(string bookId, string chapterId)
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT node_id, finish_count FROM positions WHERE book_id = $b AND chapter_id = $c", ("$b", bookId), ("$c", chapterId));
            using var r = cmd.ExecuteReader();
            // Null means no saved position; a finish count below zero is read as 0.
            return r.Read() ? (r.GetString(0), Clamp(r.GetValue(1), 0, int.MaxValue)) : null;
        }
    }

    public void SetPosition(string bookId, string chapterId, string nodeId, int finishCount)
    {
        lock (gate)
        {
            // Both tables change in one transaction, so last_read cannot name a chapter whose
            // position failed to save. The time stored here is also what LastReadIn sorts by.
            using var tx = db.BeginTransaction();
            Exec(db, "INSERT OR REPLACE INTO positions(book_id, chapter_id, node_id, finish_count, at) VALUES ($b, $c, $n, $f, $t)", tx,
                ("$b", bookId), ("$c", chapterId), ("$n", nodeId), ("$f", finishCount), ("$t", Now()));
            HoldPoints.Pass("save.position");
            Exec(db, "INSERT OR REPLACE INTO last_read(id, book_id, chapter_id) VALUES (1, $b, $c)", tx, ("$b", bookId), ("$c", chapterId));
            tx.Commit();
        }
    }

    /// <summary>
    /// Removes the position alone: last_read, the finished mark and the read nodes stay, so
    /// LastRead may still name this chapter.
    /// </summary>
    public void ClearPosition(string bookId, string chapterId)
    {
        lock (gate) Exec(db, "DELETE FROM positions WHERE book_id = $b AND chapter_id = $c", null, ("$b", bookId), ("$c", chapterId));
    }

    public (string BookId, string ChapterId)? LastRead()
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT book_id, chapter_id FROM last_read WHERE id = 1");
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetString(0), r.GetString(1)) : null;
        }
    }

    /// <summary>
    /// The text comes back exactly as SetReadingState stored it and is not interpreted here; null
    /// means nothing was saved for the book.
    /// </summary>
    public string? ReadingState(string bookId)
    {
        lock (gate) return Scalar(db, "SELECT roles_data FROM reading_state WHERE book_id = $b", ("$b", bookId));
    }

    public void SetReadingState(string bookId, string rolesData)
    {
        lock (gate) Exec(db, "INSERT OR REPLACE INTO reading_state(book_id, roles_data, at) VALUES ($b, $r, $t)", null, ("$b", bookId), ("$r", rolesData), ("$t", Now()));
    }

    // ---- chapter-end gifts --------------------------------------------------------------

    public GiftRecord? Gift(string bookId, string chapterId)
    {
        lock (gate)
        {
            using var cmd = Cmd("SELECT diamond_id, quantity, collected, doubled FROM gifts WHERE book_id = $b AND chapter_id = $c", ("$b", bookId), ("$c", chapterId));
            using var r = cmd.ExecuteReader();
            // The flags are stored as integers and held to 0 or 1, so any positive number counts
            // as true.
            return r.Read() ? new GiftRecord(r.GetString(0), Clamp(r.GetValue(1), 0, int.MaxValue), Clamp(r.GetValue(2), 0, 1) != 0, Clamp(r.GetValue(3), 0, 1) != 0) : null;
        }
    }

    public void OfferGift(string bookId, string chapterId, string diamondId, int quantity)
    {
        // The first offer for a chapter stands. Offering again changes neither the quantity nor
        // the flags, so rereading a chapter does not make a collected gift available again.
        lock (gate) Exec(db, "INSERT OR IGNORE INTO gifts(book_id, chapter_id, diamond_id, quantity, collected, doubled) VALUES ($b, $c, $d, $q, 0, 0)", null,
            ("$b", bookId), ("$c", chapterId), ("$d", diamondId), ("$q", quantity));
    }

    /// <summary>
    /// Sets the flag and credits nothing; the amount paid depends on the multiplier passed to
    /// CollectGift. Without an offered gift no row changes.
    /// </summary>
    public void MarkGiftDoubled(string bookId, string chapterId)
    {
        lock (gate) Exec(db, "UPDATE gifts SET doubled = 1 WHERE book_id = $b AND chapter_id = $c", null, ("$b", bookId), ("$c", chapterId));
    }

    /// <summary>Credits the gift once; 0 when it was collected already or never offered.</summary>
    public int CollectGift(string bookId, string chapterId, int multiplier)
    {
        lock (gate)
        {
            using var tx = db.BeginTransaction();
            // Asking for uncollected rows alone makes a second call find nothing and return 0.
            var g = Scalar(db, "SELECT quantity FROM gifts WHERE book_id = $b AND chapter_id = $c AND collected = 0", tx, ("$b", bookId), ("$c", chapterId));
            if (g is null || !int.TryParse(g, out var quantity)) { tx.Rollback(); return 0; }
            // Both come from outside (the manifest, a stored row): their product must not wrap round.
            var amount = (int)Math.Clamp((long)Math.Max(0, quantity) * Math.Max(1, multiplier), 0, int.MaxValue);
            // The mark and the credit commit together, so a gift is neither paid twice nor lost
            // halfway. A quantity of 5 with multiplier 2 credits 10; multiplier 0 counts as 1 and
            // credits 5; a negative quantity credits 0 but is still marked collected.
            Exec(db, "UPDATE gifts SET collected = 1 WHERE book_id = $b AND chapter_id = $c", tx, ("$b", bookId), ("$c", chapterId));
            Exec(db, "UPDATE wallet SET diamonds = diamonds + $d WHERE id = 1", tx, ("$d", amount));
            tx.Commit();
            return amount;
        }
    }

    // ---- reports ------------------------------------------------------------------------

    /// <summary>How many of the latest reports are kept; older ones are dropped as new ones come.</summary>
    public const int ReportWindow = 10_000;

    public void AddReport(string action, string payload)
    {
        lock (gate)
        {
            // The new id comes back from the insert itself. AUTOINCREMENT never reuses an id, so
            // ids can serve to measure age: at id 11,000 the rows up to 1,000 are deleted and
            // 10,000 remain. Between trims the table grows to at most 10,999 rows, and a trim that
            // was missed is made good by the next, since it deletes everything below its cut.
            var id = long.Parse(Scalar(db, "INSERT INTO reports(at, action, payload) VALUES ($t, $a, $p) RETURNING id", ("$t", Now()), ("$a", action), ("$p", payload))!,
                System.Globalization.CultureInfo.InvariantCulture);
            // Trimmed in steps of a tenth of the window, so most reports cost one insert.
            if (id % (ReportWindow / 10) == 0)
                Exec(db, "DELETE FROM reports WHERE id <= $cut", null, ("$cut", id - ReportWindow));
        }
    }

    public IReadOnlyList<(string Action, string Payload)> Reports(int last = 100)
    {
        lock (gate)
        {
            // The inner query picks the newest rows and the outer one puts them back in the order
            // they were written: with ids 1 to 5 and a last of 2, the result is 4, then 5.
            using var cmd = Cmd("SELECT action, payload FROM (SELECT id, action, payload FROM reports ORDER BY id DESC LIMIT $n) ORDER BY id", ("$n", last));
            using var r = cmd.ExecuteReader();
            var list = new List<(string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }
    }

    public void Dispose()
    {
        // The connection is closed first, so that the scratch file is no longer held open when it
        // is deleted.
        lock (gate) db.Dispose();
        if (scratch is not null) Install.HostStateOpener.Delete(scratch);
    }

    // ---- helpers ------------------------------------------------------------------------

    private static string Now() => DateTime.UtcNow.ToString("O");

    /// <summary>
    /// SQLite columns may hold a value of another type than declared, so this takes whatever
    /// GetValue returns. Doubles are cut to whole numbers and capped at the range of long before
    /// the cast; NaN, null, blobs and unreadable text become the minimum. For the range 0 to 100,
    /// 2.9 gives 2, -3 gives 0 and 250 gives 100.
    /// </summary>
    private static int Clamp(object value, int min, int max)
    {
        var v = value switch
        {
            long l => l,
            double d when !double.IsNaN(d) => d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d,
            string t when long.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, out var p) => p,
            _ => min,
        };
        return (int)Math.Clamp(v, min, max);
    }

    /// <summary>
    /// The caller disposes the command, and must hold the gate until its reader is done.
    /// </summary>
    private SqliteCommand Cmd(string sql, params (string, object)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (k, v) in args) cmd.Parameters.AddWithValue(k, v);
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, on which Purchase and UseFreeCount base their answers.
    /// While a transaction is open on the connection it must be passed in, or the command is
    /// refused. Static, because Open needs it before there is an instance.
    /// </summary>
    private static int Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (k, v) in args) cmd.Parameters.AddWithValue(k, v);
        return cmd.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection c, string sql, params (string, object)[] args) => Scalar(c, sql, null, args);

    private static string? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (k, v) in args) cmd.Parameters.AddWithValue(k, v);
        var r = cmd.ExecuteScalar();
        // No row and a stored NULL both give null. Numbers come back as culture-independent text,
        // so a quantity of 5 arrives as "5" and callers parse it.
        return r is null or DBNull ? null : Convert.ToString(r, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Values from GetMembership are within range: a discount of 0 to 100 and no negative counts. The
/// record itself checks nothing.
/// </summary>
public sealed record Membership(int Status, int Discount, int FreeOptionCount, int FreeMaterialCount);

/// <summary>
/// A snapshot of one gift row; later changes in the database do not show in it.
/// </summary>
public sealed record GiftRecord(string DiamondId, int Quantity, bool Collected, bool Doubled);

/// <summary>Starting values of a new database (settings of the desktop host).</summary>
public sealed record HostDefaults
{
    /// <summary>
    /// Used once, when Open sets up a new database; changing these values has no effect on an
    /// existing file.
    /// </summary>
    public long Diamonds { get; init; } = 50;
    public long Coins { get; init; } = 100;
    public int MemberStatus { get; init; }
    public int MemberDiscount { get; init; } = 80;
    public int FreeOptionCount { get; init; } = 3;
    public int FreeMaterialCount { get; init; } = 3;
}
