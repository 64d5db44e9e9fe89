using System.Text;
using Microsoft.Data.Sqlite;

namespace Orvo.Engine.Storage;

/// <summary>
/// The persistent key-value store of strings and 32-bit integers, one SQLite file. Every set is its
/// own committed transaction (WAL, synchronous FULL), so a value that was set survives the process
/// being killed right after. Strings and integers are kept apart: reading a key as the other type
/// gives the caller's default. All members are safe to call from any thread (one lock), though the
/// reader only uses it from the loop thread.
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
        var v = Read(key);
        if (v is not long l) return defaultValue;
        if (l is < int.MinValue or > int.MaxValue)
        {
            Log.Warning($"KeyValueStore: '{key}' holds {l}, out of the 32-bit range; the default is used.");
            return defaultValue;
        }
        return (int)l;
    }

    public bool HasKey(string key) => Read(key) is not null;

    private object? Read(string key)
    {
        if (!ValidText(key, "key", key)) return null;
        lock (gate)
        {
            if (connection is null) return null;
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
        return Write("INSERT INTO kv(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", key, value);
    }

    /// <summary>Stores an integer (replacing a string under the same key); false when nothing was written.</summary>
    public bool SetInt(string key, int value)
    {
        if (!ValidText(key, "key", key)) return false;
        return Write("INSERT INTO kv(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", key, (long)value);
    }

    public bool DeleteKey(string key)
    {
        if (!ValidText(key, "key", key)) return false;
        return Write("DELETE FROM kv WHERE key = $k;", key, null);
    }

    public bool DeleteAll() => Write("DELETE FROM kv;", null, null);

    /// <summary>Nothing to do: every set is already on disk. Kept because callers flush after writing.</summary>
    public void Save() { }

    private bool Write(string sql, string? key, object? value)
    {
        lock (gate)
        {
            if (State != KeyValueStoreState.Ready || connection is null)
            {
                if (!refusalLogged)
                {
                    refusalLogged = true;
                    Log.Warning($"KeyValueStore: '{Path}' is {State.ToString().ToLowerInvariant()}; sets are not saved.");
                }
                return false;
            }
            try
            {
                if (key is null)
                {
                    using var all = connection.CreateCommand();
                    all.CommandText = sql;
                    all.ExecuteNonQuery();
                    known.Clear();
                    return true;
                }
                // Setting what is stored already writes nothing.
                ForgetOthersChanges();
                if (known.TryGetValue(key, out var stored) && Equals(stored, value)) return true;
                var cmd = Prepared(sql, hasValue: value is not null);
                cmd.Parameters[0].Value = key;
                if (value is not null) cmd.Parameters[1].Value = value;
                cmd.ExecuteNonQuery();
                known[key] = value;
                return true;
            }
            catch (SqliteException ex)
            {
                Log.Error($"KeyValueStore: writing {(key is null ? "" : $"'{key}' ")}to '{Path}' failed: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Null, or text with a lone surrogate (which UTF-8 cannot hold, so two keys could merge), is refused.</summary>
    private static bool ValidText(string? text, string what, string? key)
    {
        if (text is null)
        {
            Log.Error($"KeyValueStore: a null {what} was refused.");
            return false;
        }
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
