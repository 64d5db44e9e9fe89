/*
 * Checks what a key-value store over a SQLite file keeps, refuses and reports. Many tests write
 * through one store and read through a second one or a raw connection, so that the answer comes
 * from the file and not from the first store's memory. Failures are expected as return values,
 * defaults and a State, not as exceptions, and the log is captured where an error must be
 * reported. xUnit makes a new instance per test, so each test has its own folder and database.
 */
using Microsoft.Data.Sqlite;
using Orvo.Engine.Storage;

namespace Orvo.Engine.Tests.Storage;

public class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder dir = new();
    private string DbPath => dir.File("prefs.db");

    public void Dispose() => dir.Dispose();

    public static TheoryData<string, string> UnicodeTexts => new()
    {
        { "ascii", "plain" },
        { "", "empty key" },
        { "empty value", "" },
        { "书_章节PreviouseNodeID", "节点_12" },
        { "emoji 👩‍👩‍👧", "🎉 party" },
        { "rtl שלום", "مرحبا" },
        { "combining é", "e\u0301" },
        { "nul\0inside", "a\0b" },
        { "long", new string('ж', 100_000) },
    };

    [Theory]
    [MemberData(nameof(UnicodeTexts))]
    public void Strings_survive_a_new_store_over_the_same_file(string key, string value)
    {
        using (var s = KeyValueStore.Open(DbPath))
        {
            Assert.True(s.SetString(key, value));
            // The default differs from each value in the table, so a stored empty string can be
            // told from a missing key.
            Assert.Equal(value, s.GetString(key, "default"));
        }
        using var again = KeyValueStore.Open(DbPath);
        Assert.Equal(value, again.GetString(key, "default"));
        Assert.True(again.HasKey(key));
    }

    [Fact]
    public void Integers_and_strings_are_kept_apart()
    {
        using var s = KeyValueStore.Open(DbPath);
        // The two extremes show that the full int range comes back without being cut or wrapped.
        s.SetInt("n", int.MinValue);
        s.SetInt("m", int.MaxValue);
        s.SetString("t", "42");

        Assert.Equal(int.MinValue, s.GetInt("n", 7));
        Assert.Equal(int.MaxValue, s.GetInt("m", 7));
        Assert.Equal("d", s.GetString("n", "d"));     // an integer is not read as text
        Assert.Equal(7, s.GetInt("t", 7));             // nor a numeric text as an integer
        Assert.True(s.HasKey("n") && s.HasKey("t"));

        s.SetString("n", "now text");                  // a set replaces the other type
        Assert.Equal(-1, s.GetInt("n", -1));
        Assert.Equal("now text", s.GetString("n"));
        Assert.Equal(0, s.GetInt("absent"));
        Assert.Equal("", s.GetString("absent"));
    }

    [Fact]
    public void Delete_one_key_and_all_keys()
    {
        using var s = KeyValueStore.Open(DbPath);
        s.SetInt("a", 1);
        s.SetString("b", "x");
        Assert.True(s.DeleteKey("a"));
        Assert.False(s.HasKey("a"));
        Assert.True(s.HasKey("b"));
        // The result tells that the delete could be carried out, not that there was something to
        // delete.
        Assert.True(s.DeleteKey("never there"));
        s.DeleteAll();
        s.Save();
        Assert.False(s.HasKey("b"));
        using var again = KeyValueStore.Open(DbPath);
        Assert.False(again.HasKey("b"));
    }

    [Fact]
    public void A_file_from_a_newer_incompatible_version_is_read_but_never_written()
    {
        // The store has to create the file first, as SetMeta only updates rows that exist. Then
        // version 3 with a minimum of 2 makes it read-only, while the next test raises the version
        // alone to 4 and stays writable.
        using (var s = KeyValueStore.Open(DbPath)) s.SetString("kept", "old");
        SetMeta("schema_version", 3);
        SetMeta("minimum_compatible_version", 2);

        var errors = CaptureErrors(() =>
        {
            using var s = KeyValueStore.Open(DbPath);
            Assert.Equal(KeyValueStoreState.ReadOnly, s.State);
            Assert.Equal("old", s.GetString("kept"));
            Assert.False(s.SetString("kept", "new"));
            // A refused DeleteAll must leave both the row and the version mark alone, which is why
            // the file is read directly below.
            Assert.False(s.DeleteAll());
        });
        Assert.Contains(errors, m => m.Contains("newer version") && m.Contains(DbPath));

        // Opened once the store is closed, and without going through it, so this shows the rows as
        // they are in the file.
        using var raw = RawConnection();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key='kept'";
        Assert.Equal("old", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT value FROM meta WHERE name='minimum_compatible_version'";
        // SQLite integers come back as long, hence 2L; an int 2 in a boxed comparison would not be
        // the same type.
        Assert.Equal(2L, cmd.ExecuteScalar());
    }

    [Fact]
    public void A_newer_version_that_stays_compatible_is_written()
    {
        using (var s = KeyValueStore.Open(DbPath)) s.SetString("k", "1");
        SetMeta("schema_version", 4);
        using var again = KeyValueStore.Open(DbPath);
        Assert.Equal(KeyValueStoreState.Ready, again.State);
        Assert.True(again.SetString("k", "2"));
        Assert.Equal("2", again.GetString("k"));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_left_alone()
    {
        var junk = "this is not a database, but someone's file"u8.ToArray();
        File.WriteAllBytes(DbPath, junk);
        var errors = CaptureErrors(() =>
        {
            using var s = KeyValueStore.Open(DbPath);
            Assert.Equal(KeyValueStoreState.Unavailable, s.State);
            Assert.Equal("d", s.GetString("k", "d"));
            Assert.False(s.SetInt("k", 1));
        });
        Assert.Contains(errors, m => m.Contains("cannot open"));
        // The bytes are compared whole, so even a header or a version table added on opening would
        // be noticed.
        Assert.Equal(junk, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void Unstorable_keys_and_values_are_refused_without_throwing()
    {
        using var s = KeyValueStore.Open(DbPath);
        // Half of a surrogate pair has no valid UTF-8 form. The key is tried with a lone high half
        // and the value with a lone low half.
        Assert.False(s.SetString("lone \ud800 surrogate", "v"));
        Assert.False(s.SetString("k", "lone \udc00"));
        Assert.False(s.SetInt(null!, 1));
        Assert.Equal(5, s.GetInt(null!, 5));
        // The refused value above must not have left its key behind.
        Assert.False(s.HasKey("k"));
        Assert.True(s.SetString("k", null));   // an absent text is stored as the empty one
        Assert.Equal("", s.GetString("k", "d"));
    }

    [Fact]
    public void Concurrent_use_from_several_threads_loses_nothing()
    {
        using var s = KeyValueStore.Open(DbPath);
        // Eight runs of 50 sets share one store and use 400 different keys, so each run can expect
        // to read back just what it wrote.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 50; i++)
            {
                s.SetInt($"t{t}_{i}", i);
                Assert.Equal(i, s.GetInt($"t{t}_{i}", -1));
            }
        });
        using var again = KeyValueStore.Open(DbPath);
        for (var t = 0; t < 8; t++)
            for (var i = 0; i < 50; i++)
                Assert.Equal(i, again.GetInt($"t{t}_{i}", -1));
    }

    [Fact]
    public void A_second_store_over_the_same_file_sees_each_set_at_once()
    {
        using var writer = KeyValueStore.Open(DbPath);
        using var reader = KeyValueStore.Open(DbPath);
        writer.SetInt("n", 1);
        Assert.Equal(1, reader.GetInt("n"));
        // The other direction is tried too, with a change of type: the first store set an integer
        // and must now find text under the same key.
        reader.SetString("n", "from the other");
        Assert.Equal("from the other", writer.GetString("n"));
    }

    [Fact]
    public void An_empty_path_keeps_nothing_rather_than_a_hidden_temporary_database()
    {
        using var s = KeyValueStore.Open("");
        Assert.Equal(KeyValueStoreState.Unavailable, s.State);
        Assert.False(s.SetInt("k", 1));
    }

    [Fact]
    public void A_disposed_store_gives_defaults()
    {
        // Disposed by hand, as the calls after it are the point. The file still holds 3, so
        // getting 9 shows that the closed store does not read it.
        var s = KeyValueStore.Open(DbPath);
        s.SetInt("k", 3);
        s.Dispose();
        Assert.Equal(9, s.GetInt("k", 9));
        Assert.False(s.SetInt("k", 4));
    }

    private SqliteConnection RawConnection()
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // stays on it when the folder is deleted.
        var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        return c;
    }

    private void SetMeta(string name, int value)
    {
        using var c = RawConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE meta SET value=$v WHERE name=$n";
        cmd.Parameters.AddWithValue("$v", value);
        cmd.Parameters.AddWithValue("$n", name);
        // Exactly one row must change; with a wrong name the update would do nothing and the
        // version tests would run on an unchanged file.
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    private List<string> CaptureErrors(Action body)
    {
        var lines = new List<string>();
        // The log is shared by the process, so messages are filtered by this test's own path. The
        // lock is there because a message may come from another thread.
        using (Log.Subscribe(e => { if (e.Type == LogType.Error && e.Message.Contains(DbPath)) lock (lines) lines.Add(e.Message); }))
            body();
        return lines;
    }

    [Fact]
    public void The_log_starts_again_when_commits_come_faster_than_the_checkpoint_beside_copies_them()
    {
        using var store = KeyValueStore.Open(DbPath);
        // A low limit, so that a few hundred small commits are enough to go past it.
        store.LongestLog = 64;
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        // Each set is a commit of its own.
        for (var i = 0; i < 300; i++) Assert.True(store.SetInt("k" + (i % 10), i));
        // A reader on that state keeps the log from starting again while the checkpoint beside copies
        // it; by the time it has gone, commits have come after the copy: the log only grows.
        using (var read = other.BeginTransaction(deferred: true))
        {
            cmd.Transaction = read;
            cmd.CommandText = "SELECT count(*) FROM kv;";
            // A deferred transaction takes its view of the database at its first read, so without
            // this query the reader would hold nothing back.
            cmd.ExecuteScalar();
            store.CheckpointAsideNow();
            // Committed after the copy and while the reader is still there, so the log now holds
            // something the copy did not include.
            Assert.True(store.SetInt("k0", 300));
        }
        cmd.Transaction = null;
        for (var i = 301; i < 600; i++) Assert.True(store.SetInt("k" + (i % 10), i));

        store.CheckpointAsideNow();
        // The pages written since the log started again; without the writer's catch-up, all 600.
        Assert.InRange(store.LogPages, 0, 300);
        // The last ten sets, 590 to 599, fall on k0 to k9, so k3 must hold 593. The pattern
        // matches whatever Open returns and only gives it a name, so the -1 branch is not taken;
        // Read disposes the store.
        for (var i = 0; i < 10; i++) Assert.Equal(590 + i, KeyValueStore.Open(DbPath) is var again ? Read(again, "k" + i) : -1);

        static int Read(KeyValueStore s, string key)
        {
            using (s) return s.GetInt(key, -1);
        }
    }
}
