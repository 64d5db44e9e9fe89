/*
 * Checks the key-value store that keeps a reader's local records: how its keys are spelled, how
 * strings and integers are read back, and what an empty key does. The key tests are pure string
 * comparisons, while the others write through the static LocalRecords class, so its state is
 * shared between calls. The constructor starts collecting log entries and Dispose ends that before
 * closing the reading session. The last test switches the store to a file and back to memory.
 */
using System.Collections.Concurrent;
using Orvo.Engine;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.State;

public class LocalRecordsTests : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> logs = new();
    private readonly IDisposable subscription;
    private readonly Orvo.Core.Session.ReadingSession reading = TestSetup.OpenReading();

    public LocalRecordsTests()
    {
        Log.ConsoleEnabled = false;
        subscription = TestSetup.OwnLogs(logs.Enqueue);
    }

    public void Dispose()
    {
        subscription.Dispose();
        reading.Dispose();
    }

    /// <summary>
    /// The expected texts are the names under which records are stored, spelling included, so a
    /// respelled key would no longer find a value saved earlier. Two cases show substitutions: the
    /// part type "select_role_outfit" gets the suffix "other", and an empty fourth argument to
    /// UserPrefer is written as 0.
    /// </summary>
    public static TheoryData<string, string> KeyNames => new()
    {
        { LocalRecords.Keys.MessageHistory("b1", "c2"), "b1_c2MessageHistory" },
        { LocalRecords.Keys.PreviousNodeId("b1", "c2"), "b1_c2PreviouseNodeID" },
        { LocalRecords.Keys.PreviousOptionId("b1", "c2"), "b1_c2PreviouseOptionID" },
        { LocalRecords.Keys.PreviousOptionIdOf("b1", "c2", "select_role_cloth"), "b1_c2PreviouseOptionIDcloth" },
        { LocalRecords.Keys.PreviousOptionIdOf("b1", "c2", "select_role_item"), "b1_c2PreviouseOptionIDitem" },
        { LocalRecords.Keys.PreviousOptionIdOf("b1", "c2", "select_role_outfit"), "b1_c2PreviouseOptionIDother" },
        { LocalRecords.Keys.MemberFirstClick("b1"), "b1MemberFirstClick" },
        { LocalRecords.Keys.UserPrefer("b1", "c2", "o7", "", 1, 30), "UserPrefer_b1_c2_o7_0_1_30" },
        { LocalRecords.Keys.UserPrefer("b1", "c2", "o7", "20", 0, 30), "UserPrefer_b1_c2_o7_20_0_30" },
        { LocalRecords.Keys.Guide("NoteNextNode"), "GuidNoteNextNode" },
        { LocalRecords.Keys.AutoReadSparkCount, "nx_auto_read_spark_count_key" },
    };

    [Theory]
    [MemberData(nameof(KeyNames))]
    public void Keys_are_named_as_stored(string key, string expected) => Assert.Equal(expected, key);

    [Fact]
    public void The_chapter_records_are_the_ones_cleared_at_a_fresh_start_and_the_other_choice_is_not_among_them()
    {
        // The comparison is ordered and complete, so a key that is added, dropped or moved in
        // ChapterRecords fails here.
        var keys = LocalRecords.Keys.ChapterRecords("b", "c");
        Assert.Equal(["b_cMessageHistory", "b_cPreviouseNodeID", "b_cPreviouseOptionID", "b_cPreviouseOptionIDcloth",
            "b_cPreviouseOptionIDhair", "b_cPreviouseOptionIDskin", "b_cPreviouseOptionIDitem"], keys);
    }

    [Fact]
    public void Strings_and_integers_are_kept_apart_and_deleted()
    {
        Assert.True(LocalRecords.SetString("k", "v"));
        Assert.True(LocalRecords.SetInt("n", 100));
        Assert.Equal(("v", 100), (LocalRecords.GetString("k"), LocalRecords.GetInt("n")));
        // A value of the other kind counts as missing: "k" holds a string, so GetInt gives the
        // default 5, and "n" holds an integer, so GetString gives "d".
        Assert.Equal((5, "d"), (LocalRecords.GetInt("k", 5), LocalRecords.GetString("n", "d")));
        Assert.True(LocalRecords.HasKey("k"));
        Assert.True(LocalRecords.DeleteKey("k"));
        // The second delete finds nothing and returns false, so the result tells whether a record
        // was removed.
        Assert.False(LocalRecords.DeleteKey("k"));
        Assert.False(LocalRecords.HasKey("k"));
        Assert.Equal("", LocalRecords.GetString("k"));
    }

    [Fact]
    public void An_empty_key_is_refused_with_a_log_line()
    {
        Assert.False(LocalRecords.SetString("", "v"));
        // A null key is treated like an empty one, and a read answers with the caller's default
        // instead of throwing.
        Assert.Equal(3, LocalRecords.GetInt(null!, 3));
        Assert.False(LocalRecords.HasKey(""));
        Assert.Contains(logs, l => l.Type == LogType.Error && l.Message.StartsWith("LocalRecords.SetString: an empty key"));
    }

    [Fact]
    public void Records_in_a_file_survive_closing_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N"));
        try
        {
            LocalRecords.UseFile(Path.Combine(dir, LocalRecords.FileName));
            LocalRecords.SetInt(LocalRecords.Keys.Guide("NextNode"), 1);
            LocalRecords.Close();
            // Reading after Close without another UseFile must still find the 1, so the store goes
            // back to the same file by itself.
            Assert.Equal(1, LocalRecords.GetInt(LocalRecords.Keys.Guide("NextNode")));
            LocalRecords.UseMemory();
            Assert.False(LocalRecords.HasKey(LocalRecords.Keys.Guide("NextNode")));
        }
        finally
        {
            // The file is closed before its folder is deleted, because an open file can block the
            // deletion on some systems.
            LocalRecords.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
