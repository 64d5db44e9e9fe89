using System.Text;
using Microsoft.Data.Sqlite;

namespace Orvo.Engine.Storage;

/// <summary>
/// The persistent key-value store of strings and 32-bit integers, one SQLite file (WAL, synchronous
/// NORMAL: a commit reaches the file without waiting for the disk). By default every set is its own
/// committed transaction, so a value that was set survives the process being killed right after.
/// Once <see cref="BeginGather"/> was called (the loop does, for the frames it runs), sets are held
/// and written together in one transaction when the oldest has been held for
/// <see cref="LongestHold"/> (at a frame's end, or by a timer when no frame ends), at
/// <see cref="Flush"/> and at disposal: a kill loses at most that much and never half a write.
/// Strings and integers are kept apart: reading a key as the other type gives the caller's default.
/// All members are safe to call from any thread (one lock), though the reader only uses it from the
/// loop thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The layout this code writes.</summary>
    public const int SchemaVersion = 1;

    /// <summary>The oldest code that may still write a file of this layout.</summary>
    public const int MinimumCompatibleVersion = 1;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly object gate = new();
    private SqliteConnection? connection;
    private bool refusalLogged;

    private KeyValueStore(string path) => Path = path;

    public string Path { get; }

    public KeyValueStoreState State { get; private set; }

    /// <summary>True when sets are written to the file.</summary>
    public bool IsWritable => State == KeyValueStoreState.Ready;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws: a file written by a
    /// newer, incompatible version opens read-only, and a file that cannot be opened at all gives a
    /// store that reads defaults and refuses sets; either is logged as an error and the file is left as it was.
    /// </summary>
    public static KeyValueStore Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            // SQLite would open a private temporary database for an empty name and lose everything.
            Log.Error("KeyValueStore: no file given; values will not be kept.");
            return new KeyValueStore(path ?? "") { State = KeyValueStoreState.Unavailable };
        }
        // A full path is never read as a "file:" URI with options of its own.
        var store = new KeyValueStore(path == ":memory:" ? path : System.IO.Path.GetFullPath(path));
        store.OpenFile();
        return store;
    }

    private void OpenFile()
    {
        try
        {
            var dir = Path == ":memory:" ? null : System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var c = Connect(SqliteOpenMode.ReadWriteCreate);
            var (version, minimum) = ReadVersions(c);
            if (minimum > SchemaVersion)
            {
                c.Dispose();
                Log.Error($"KeyValueStore: '{Path}' was written by a newer version (layout {version}, needs at least {minimum}; this is {SchemaVersion}); it is opened read-only and nothing will be saved.");
                connection = Connect(SqliteOpenMode.ReadOnly);
                State = KeyValueStoreState.ReadOnly;
                return;
            }
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=NORMAL;");
            // The file is brought up to date from the log on a pool thread (CheckpointAside), not
            // inside a commit: that step waits for the disk, which a frame should not.
            if (Path != ":memory:") Exec(c, "PRAGMA wal_autocheckpoint=0;");
            if (version == 0) CreateSchema(c);
            connection = c;
            State = KeyValueStoreState.Ready;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            connection?.Dispose();
            connection = null;
            State = KeyValueStoreState.Unavailable;
            Log.Error($"KeyValueStore: cannot open '{Path}': {ex.Message}; values will not be kept.");
        }
    }

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = mode, Pooling = false, DefaultTimeout = 5 }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        Exec(c, "PRAGMA busy_timeout=5000;");
        return c;
    }

    /// <summary>The file's layout and minimum-compatible versions; (0, 0) for a file that has none yet.</summary>
    private static (long Version, long Minimum) ReadVersions(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type='table' AND name='meta';";
        if ((long)cmd.ExecuteScalar()! == 0) return (0, 0);
        cmd.CommandText = "SELECT name, value FROM meta WHERE name IN ('schema_version','minimum_compatible_version');";
        long version = 0, minimum = 0;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.GetString(0) == "schema_version") version = r.GetInt64(1);
            else minimum = r.GetInt64(1);
        }
        return (version, minimum);
    }

    private static void CreateSchema(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // The value column has no declared type, so SQLite keeps text as text and integers as integers.
        cmd.CommandText =
            "CREATE TABLE IF NOT EXISTS meta(name TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, value NOT NULL) WITHOUT ROWID;" +
            "INSERT OR REPLACE INTO meta(name, value) VALUES ('schema_version', $v), ('minimum_compatible_version', $m);";
        cmd.Parameters.AddWithValue("$v", SchemaVersion);
        cmd.Parameters.AddWithValue("$m", MinimumCompatibleVersion);
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ---- reads ----------------------------------------------------------------------------

    /// <summary>The string stored under <paramref name="key"/>; the default when absent or stored as an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        var v = Read(key);
        return v is string s ? s : defaultValue;
    }

    /// <summary>The integer stored under <paramref name="key"/>; the default when absent or stored as a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (HeldInt(key, out var h)) return h;
        var v = Read(key);
        if (v is not long l) return defaultValue;
        if (l is < int.MinValue or > int.MaxValue)
        {
            Log.Warning($"KeyValueStore: '{key}' holds {l}, out of the 32-bit range; the default is used.");
            return defaultValue;
        }
        return (int)l;
    }

    // A held integer is answered as it is held, without boxing it.
    private bool HeldInt(string key, out int value)
    {
        value = 0;
        if (key is null) return false;
        lock (gate)
        {
            if (!pending.TryGetValue(key, out var held) || !ReferenceEquals(held, Integer)) return false;
            var n = pendingInts[key];
            if (n is < int.MinValue or > int.MaxValue) return false;
            value = (int)n;
            return true;
        }
    }

    public bool HasKey(string key) => Read(key) is not null;

    private object? Read(string key)
    {
        if (!ValidText(key, "key", key)) return null;
        lock (gate)
        {
            if (connection is null) return null;
            if (pending.TryGetValue(key, out var held))
                return ReferenceEquals(held, Integer) ? pendingInts[key] : held is IDeferredText later ? later.Text() : held;
            ForgetOthersChanges();
            if (known.TryGetValue(key, out var cached)) return cached;
            try
            {
                var cmd = Prepared("SELECT value FROM kv WHERE key = $k;", hasValue: false);
                cmd.Parameters[0].Value = key;
                var v = cmd.ExecuteScalar();
                v = v is DBNull ? null : v;
                known[key] = v;
                return v;
            }
            catch (SqliteException ex)
            {
                Log.Error($"KeyValueStore: reading '{key}' from '{Path}' failed: {ex.Message}");
                return null;
            }
        }
    }

    // ---- writes ---------------------------------------------------------------------------

    /// <summary>Stores a string (replacing an integer under the same key); false when nothing was written.</summary>
    public bool SetString(string key, string? value)
    {
        value ??= "";
        if (!ValidText(key, "key", key) || !ValidText(value, "value", key)) return false;
        return Write(key, value, 0);
    }

    /// <summary>
    /// Stores a string that is made only when it is written (or read): set again at every frame while
    /// it grows, it costs one text per write instead of one per set. Its text is checked when it is
    /// made. <see cref="IDeferredText.Text"/> may be called on another thread (a write by the timer,
    /// at exit) and must not wait for a lock its owner holds while it calls this store.
    /// </summary>
    public bool SetDeferred(string key, IDeferredText value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!ValidText(key, "key", key)) return false;
        lock (gate)
        {
            if (gathering) return Write(key, value, 0);
        }
        // Not gathered: written at once, as any string.
        return SetString(key, value.Text());
    }

    /// <summary>Stores an integer (replacing a string under the same key); false when nothing was written.</summary>
    public bool SetInt(string key, int value)
    {
        if (!ValidText(key, "key", key)) return false;
        return Write(key, Integer, value);
    }

    public bool DeleteKey(string key)
    {
        if (!ValidText(key, "key", key)) return false;
        return Write(key, null, 0);
    }

    public bool DeleteAll()
    {
        lock (gate)
        {
            if (!Writable()) return false;
            try
            {
                // Whatever is held would be deleted by this anyway.
                pending.Clear();
                pendingInts.Clear();
                Exec(connection!, "DELETE FROM kv;");
                known.Clear();
                return true;
            }
            catch (SqliteException ex)
            {
                Log.Error($"KeyValueStore: deleting every key of '{Path}' failed: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Writes what is held now; gathering, if on, goes on.</summary>
    public void Save()
    {
        lock (gate) WriteHeld();
    }

    // ---- gathering ------------------------------------------------------------------------

    /// <summary>The longest a gathered set is held before it is written.</summary>
    public static readonly TimeSpan LongestHold = TimeSpan.FromMilliseconds(500);

    // A held set's value: a string, Integer (the number is in pendingInts), or null for a delete.
    private static readonly object Integer = new();
    private readonly Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> pendingInts = new(StringComparer.Ordinal);
    private bool gathering, checkedThisFrame;
    private long firstHeldAt;
    private Timer? holdTimer;
    private bool timerArmed, exitHooked;

    private void WriteHeldAtExit(object? sender, EventArgs e)
    {
        lock (gate) WriteHeld();
    }

    /// <summary>True from <see cref="BeginGather"/> to <see cref="Flush"/>.</summary>
    public bool IsGathering
    {
        get { lock (gate) return gathering; }
    }

    /// <summary>As <see cref="IsGathering"/>, read without the lock: a caller that may act on a stale answer (and then asks again under it).</summary>
    public bool IsGatheringNow => Volatile.Read(ref gathering);

    /// <summary>Sets held, not yet written.</summary>
    public int HeldCount
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>
    /// From now until <see cref="Flush"/>, sets are held and written together. Reads answer from
    /// what this store holds and knows; another connection's commits are looked for once a frame
    /// (at the first read or set after <see cref="EndFrame"/>) rather than at every one.
    /// </summary>
    public void BeginGather()
    {
        lock (gate)
        {
            if (gathering) return;
            gathering = true;
            checkedThisFrame = false;
            if (!exitHooked)
            {
                // A process that ends normally writes what it holds, even when no one disposes the store.
                exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += WriteHeldAtExit;
            }
        }
    }

    /// <summary>A frame ended: what has been held for <see cref="LongestHold"/> is written, and the next frame looks for other connections' commits again.</summary>
    public void EndFrame()
    {
        lock (gate)
        {
            checkedThisFrame = false;
            if (pending.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(firstHeldAt) >= LongestHold) WriteHeld();
        }
    }

    /// <summary>Writes every held set in one transaction and ends the gathering.</summary>
    public void Flush()
    {
        lock (gate)
        {
            WriteHeld();
            gathering = false;
        }
    }

    private bool Writable()
    {
        if (State == KeyValueStoreState.Ready && connection is not null) return true;
        if (!refusalLogged)
        {
            refusalLogged = true;
            Log.Warning($"KeyValueStore: '{Path}' is {State.ToString().ToLowerInvariant()}; sets are not saved.");
        }
        return false;
    }

    // value: a string, Integer (the number in number), or null for a delete.
    private bool Write(string key, object? value, long number)
    {
        lock (gate)
        {
            if (!Writable()) return false;
            // Setting what is stored (or held) already writes nothing.
            if (pending.TryGetValue(key, out var held))
            {
                if (SameHeld(held, pendingInts.GetValueOrDefault(key), value, number)) return true;
            }
            else
            {
                ForgetOthersChanges();
                if (known.TryGetValue(key, out var stored) && SameKnown(stored, value, number)) return true;
            }
            if (gathering)
            {
                if (pending.Count == 0) firstHeldAt = System.Diagnostics.Stopwatch.GetTimestamp();
                pending[key] = value;
                if (ReferenceEquals(value, Integer)) pendingInts[key] = number;
                ArmTimer();
                return true;
            }
            if (value is IDeferredText later && !ValidText((string)(value = later.Text()), "value", key)) return false;
            try
            {
                WriteOne(key, value, number);
                Know(key, value, number);
                Committed();
                return true;
            }
            catch (SqliteException ex)
            {
                Log.Error($"KeyValueStore: writing '{key}' to '{Path}' failed: {ex.Message}");
                return false;
            }
        }
    }

    private void Know(string key, object? value, long number)
    {
        if (!ReferenceEquals(value, Integer)) known[key] = value;
        // The boxed number already known is kept rather than boxed anew.
        else if (!(known.TryGetValue(key, out var k) && k is long l && l == number)) known[key] = number;
    }

    private static bool SameHeld(object? held, long heldNumber, object? value, long number) =>
        held is IDeferredText ? ReferenceEquals(held, value)
        : ReferenceEquals(held, Integer) ? ReferenceEquals(value, Integer) && heldNumber == number
        : held is string s ? value is string v && s == v
        : value is null;

    private static bool SameKnown(object? stored, object? value, long number) =>
        stored is long l ? ReferenceEquals(value, Integer) && l == number
        : stored is string s ? value is string v && s == v
        : value is null;

    private void ArmTimer()
    {
        if (timerArmed) return;
        timerArmed = true;
        holdTimer ??= new Timer(static s => ((KeyValueStore)s!).WriteHeldFromTimer(), this, Timeout.Infinite, Timeout.Infinite);
        holdTimer.Change(LongestHold, Timeout.InfiniteTimeSpan);
    }

    // A frame that never ends (a hang, a debugger, a process stopped on purpose) still gets its sets written.
    private void WriteHeldFromTimer()
    {
        lock (gate)
        {
            timerArmed = false;
            WriteHeld();
        }
    }

    private void WriteHeld()
    {
        if (pending.Count == 0 || connection?.Handle is not { } db) return;
        var count = pending.Count;
        try
        {
            Step(begin ??= PrepareRaw(db, "BEGIN IMMEDIATE;"), db);
            try
            {
                foreach (var (key, held) in pending)
                {
                    var value = held;
                    if (held is IDeferredText later)
                    {
                        value = later.Text();
                        if (!ValidText((string)value, "value", key)) continue;
                    }
                    var number = ReferenceEquals(value, Integer) ? pendingInts[key] : 0;
                    WriteOne(key, value, number);
                    Know(key, value, number);
                }
                Step(commit ??= PrepareRaw(db, "COMMIT;"), db);
                Committed();
            }
            catch
            {
                SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK;");
                // What was not written is not known either: the next read goes to the file.
                foreach (var key in pending.Keys) known.Remove(key);
                throw;
            }
        }
        catch (SqliteException ex)
        {
            Log.Error($"KeyValueStore: writing {count} held values to '{Path}' failed: {ex.Message}; they are lost.");
        }
        finally
        {
            pending.Clear();
            pendingInts.Clear();
        }
    }

    // Commits between two checkpoints; SQLite's own would come after about a thousand pages.
    private const int CommitsPerCheckpoint = 256;
    private int commitsSinceCheckpoint;
    private int checkpointRunning;

    // The log starts again from its beginning at a write once a checkpoint has copied all of it. The
    // checkpoint beside the writes never gets there while commits come faster than it copies (a tool
    // setting thousands of values, a bench), and the log then grows without bound, every commit
    // extending the file. Once the log holds this many pages (SQLite's own default for a checkpoint),
    // the writer copies what is left itself, between two of its own transactions (it waits for the
    // disk then, which the reader's pace of two commits a second never comes near).
    internal long LongestLog = 1000;
    private long logPages;

    /// <summary>The log's pages as the last checkpoint beside found them.</summary>
    internal long LogPages => Interlocked.Read(ref logPages);

    private void Committed()
    {
        if (Path == ":memory:" || ++commitsSinceCheckpoint < CommitsPerCheckpoint) return;
        if (Interlocked.Read(ref logPages) >= LongestLog && connection?.Handle is { } db) CatchUp(db);
        if (Interlocked.CompareExchange(ref checkpointRunning, 1, 0) != 0) return;
        commitsSinceCheckpoint = 0;
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.CheckpointAside(), this, preferLocal: false);
    }

    private void CatchUp(SQLitePCL.sqlite3 db)
    {
        var rc = SQLitePCL.raw.sqlite3_wal_checkpoint_v2(db, "main", SQLitePCL.raw.SQLITE_CHECKPOINT_PASSIVE, out var log, out var copied);
        // Busy (the checkpoint beside is running): tried again after the next commits.
        if (rc == SQLitePCL.raw.SQLITE_OK && log == copied) Interlocked.Exchange(ref logPages, 0);
    }

    /// <summary>Runs the checkpoint beside the writes now, on this thread, once any one running has ended (tests).</summary>
    internal void CheckpointAsideNow()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref checkpointRunning, 1, 0) != 0) spin.SpinOnce();
        CheckpointAside();
    }

    // Copies the log into the file through a connection of its own, beside this one's writes (a
    // passive checkpoint waits for no one). Until it runs, the log holds everything: a kill loses nothing.
    private void CheckpointAside()
    {
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 5 }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            // The pragma (not the bare call, which a connection that has read nothing yet takes for one
            // without a log) answers how many pages the log holds.
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            using var r = cmd.ExecuteReader();
            if (r.Read()) Interlocked.Exchange(ref logPages, r.GetInt64(1));
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            Log.Warning($"KeyValueStore: bringing '{Path}' up to date from its log failed: {ex.Message}; it is tried again later.");
        }
        finally { Volatile.Write(ref checkpointRunning, 0); }
    }

    // Raw statements, prepared once: a write binds the key and value straight from their texts
    // (SQLite takes UTF-16), with no command, reader or parameter objects per write.
    private SQLitePCL.sqlite3_stmt? upsert, delete, begin, commit;

    private void WriteOne(string key, object? value, long number)
    {
        var db = connection!.Handle!;
        SQLitePCL.sqlite3_stmt stmt;
        if (value is null) stmt = delete ??= PrepareRaw(db, "DELETE FROM kv WHERE key = ?1;");
        else stmt = upsert ??= PrepareRaw(db, "INSERT INTO kv(key, value) VALUES (?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
        try
        {
            Check(SQLitePCL.raw.sqlite3_bind_text16(stmt, 1, key), db);
            if (value is string text) Check(SQLitePCL.raw.sqlite3_bind_text16(stmt, 2, text), db);
            else if (value is not null) Check(SQLitePCL.raw.sqlite3_bind_int64(stmt, 2, number), db);
            var rc = SQLitePCL.raw.sqlite3_step(stmt);
            if (rc != SQLitePCL.raw.SQLITE_DONE) Check(rc, db);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(stmt);
            SQLitePCL.raw.sqlite3_clear_bindings(stmt);
        }
    }

    private static void Step(SQLitePCL.sqlite3_stmt stmt, SQLitePCL.sqlite3 db)
    {
        var rc = SQLitePCL.raw.sqlite3_step(stmt);
        SQLitePCL.raw.sqlite3_reset(stmt);
        if (rc != SQLitePCL.raw.SQLITE_DONE) Check(rc, db);
    }

    private static SQLitePCL.sqlite3_stmt PrepareRaw(SQLitePCL.sqlite3 db, string sql)
    {
        var rc = SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc == SQLitePCL.raw.SQLITE_OK && stmt is not null) return stmt;
        stmt?.Dispose();
        Check(rc, db);
        throw new SqliteException("KeyValueStore: a statement could not be prepared.", rc);
    }

    private static void Check(int rc, SQLitePCL.sqlite3 db)
    {
        if (rc is SQLitePCL.raw.SQLITE_OK or SQLitePCL.raw.SQLITE_DONE or SQLitePCL.raw.SQLITE_ROW) return;
        throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }

    /// <summary>Null, or text with a lone surrogate (which UTF-8 cannot hold, so two keys could merge), is refused.</summary>
    private static bool ValidText(string? text, string what, string? key)
    {
        if (text is null)
        {
            Log.Error($"KeyValueStore: a null {what} was refused.");
            return false;
        }
        // Only a surrogate can be unpaired: text without one (nearly all) needs no encoding pass.
        if (text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0) return true;
        try { StrictUtf8.GetByteCount(text); return true; }
        catch (EncoderFallbackException)
        {
            Log.Error($"KeyValueStore: a {what} with an unpaired surrogate was refused (key '{key}').");
            return false;
        }
    }

    // What this store read or wrote, by key (null: absent): a read answered once is answered from
    // here, without a statement or its reader objects, until another connection (another store over
    // the same file, another process) commits to the file.
    private readonly Dictionary<string, object?> known = new(StringComparer.Ordinal);
    private SQLitePCL.sqlite3_stmt? dataVersion;
    private long seenVersion = -1;

    /// <summary>
    /// SQLite's data version changes when another connection commits, never for this one's own
    /// commits: checked through the raw statement, so a cached read allocates nothing.
    /// </summary>
    private void ForgetOthersChanges()
    {
        if (gathering)
        {
            if (checkedThisFrame) return;
            checkedThisFrame = true;
        }
        if (connection?.Handle is not { } db) { known.Clear(); return; }
        if (dataVersion is null)
        {
            if (SQLitePCL.raw.sqlite3_prepare_v2(db, "PRAGMA data_version;", out var stmt) != SQLitePCL.raw.SQLITE_OK)
            {
                stmt?.Dispose();
                known.Clear();
                return;
            }
            dataVersion = stmt;
        }
        SQLitePCL.raw.sqlite3_reset(dataVersion);
        var version = SQLitePCL.raw.sqlite3_step(dataVersion) == SQLitePCL.raw.SQLITE_ROW ? SQLitePCL.raw.sqlite3_column_int64(dataVersion, 0) : -1;
        SQLitePCL.raw.sqlite3_reset(dataVersion);
        if (version != seenVersion || version < 0) known.Clear();
        seenVersion = version;
    }

    // One command per statement, kept prepared: a node advance sets a key, and building and
    // compiling its statement each time cost more than the write.
    private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);

    private SqliteCommand Prepared(string sql, bool hasValue)
    {
        if (prepared.TryGetValue(sql, out var cmd)) return cmd;
        cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add(new SqliteParameter("$k", SqliteType.Text));
        if (hasValue) cmd.Parameters.Add(new SqliteParameter("$v", null));
        cmd.Prepare();
        prepared[sql] = cmd;
        return cmd;
    }

    public void Dispose()
    {
        lock (gate)
        {
            WriteHeld();
            gathering = false;
            if (exitHooked) AppDomain.CurrentDomain.ProcessExit -= WriteHeldAtExit;
            exitHooked = false;
            holdTimer?.Dispose();
            holdTimer = null;
            foreach (var stmt in new[] { upsert, delete, begin, commit }) stmt?.Dispose();
            upsert = delete = begin = commit = null;
            foreach (var cmd in prepared.Values) cmd.Dispose();
            prepared.Clear();
            known.Clear();
            dataVersion?.Dispose();
            dataVersion = null;
            connection?.Dispose();
            connection = null;
            State = KeyValueStoreState.Closed;
        }
    }
}

/// <summary>A stored string made only when the store writes or reads it (see <see cref="KeyValueStore.SetDeferred"/>).</summary>
public interface IDeferredText
{
    string Text();
}
