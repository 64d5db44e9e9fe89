/*
 * Checks a key-value store that holds its sets in memory while gathering and writes them later in
 * one go. Most tests open two stores over one file: the gathering one must answer from what it
 * holds, and the other shows what has really reached the file. BeginGather starts the holding;
 * Flush, EndFrame, the store's timer or disposal then bring the file up to date. Deferred texts go
 * one step further, as their string is only made when a read or a write needs it.
 */
using System.Diagnostics;
using Orvo.Engine.Storage;

namespace Orvo.Engine.Tests.Storage;

/// <summary>Sets gathered over frames: answered at once, written together, never lost to a frame that does not end.</summary>
public class GatheredWritesTests : IDisposable
{
    private readonly TempFolder dir = new();
    private string DbPath => dir.File("records.db");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Held_sets_are_answered_at_once_and_reach_the_file_together_at_the_flush()
    {
        using var store = KeyValueStore.Open(DbPath);
        using var other = KeyValueStore.Open(DbPath);
        store.SetString("kept", "before");
        store.SetInt("gone", 1);
        store.BeginGather();
        store.SetString("s", "held ✓");
        store.SetInt("n", 7);
        store.SetString("kept", "after");
        store.DeleteKey("gone");
        store.SetString("n2", "a string");
        store.SetInt("n2", 3);   // the last set of a key wins, as its type
        // Held changes hide the file: "gone" is still 1 there, but the held delete makes the read
        // give the default -1. "n2" was last set as an integer, so reading it as text gives the
        // empty default.
        Assert.Equal(("held ✓", 7, "after", -1, 3, ""), (store.GetString("s"), store.GetInt("n"), store.GetString("kept"), store.GetInt("gone", -1), store.GetInt("n2"), store.GetString("n2")));
        // The second connection still sees the state from before the gathering, including the
        // deleted key.
        Assert.Equal(("", "before", 1), (other.GetString("s"), other.GetString("kept"), other.GetInt("gone")));
        Assert.True(store.IsGathering);

        store.Flush();
        Assert.False(store.IsGathering);
        Assert.Equal(0, store.HeldCount);
        Assert.Equal(("held ✓", 7, "after", -1, 3), (other.GetString("s"), other.GetInt("n"), other.GetString("kept"), other.GetInt("gone", -1), other.GetInt("n2")));
    }

    [Fact]
    public void A_frame_that_never_ends_still_gets_its_sets_written()
    {
        using var store = KeyValueStore.Open(DbPath);
        store.BeginGather();
        store.SetString("node", "c1_014");
        // No frame end and no flush: the store's own timer writes it. The bound is a guard against a
        // hang, not a timing of the store.
        using var other = KeyValueStore.Open(DbPath);
        var clock = Stopwatch.StartNew();
        while (other.GetString("node") != "c1_014" && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
        // The loop also ends when its time is up, so the value has to be checked again here.
        Assert.Equal("c1_014", other.GetString("node"));
        Assert.Equal(0, store.HeldCount);
        // The timer's write empties what is held but leaves gathering on, whereas Flush ends it.
        Assert.True(store.IsGathering);
    }

    [Fact]
    public void Closing_writes_what_is_held_and_deleting_all_drops_it()
    {
        using (var store = KeyValueStore.Open(DbPath))
        {
            store.SetString("old", "x");
            store.BeginGather();
            store.SetString("a", "1");
            // This must remove both the held "a" and the already written "old"; "b", set
            // afterwards, is held anew and written when the store is disposed.
            store.DeleteAll();
            Assert.Equal(("", ""), (store.GetString("a"), store.GetString("old")));
            store.SetString("b", "2");
        }
        using var again = KeyValueStore.Open(DbPath);
        Assert.Equal(("", "", "2"), (again.GetString("a"), again.GetString("old"), again.GetString("b")));
    }

    [Fact]
    public void Another_connections_commit_is_seen_after_the_frame_ends()
    {
        using var store = KeyValueStore.Open(DbPath);
        using var other = KeyValueStore.Open(DbPath);
        store.BeginGather();
        // Reading the missing key first matters: a store that went on remembering this answer past
        // the frame would miss the other connection's value below.
        Assert.Equal("", store.GetString("k"));
        other.SetString("k", "theirs");
        store.EndFrame();
        Assert.Equal("theirs", store.GetString("k"));
    }

    /// <summary>
    /// Counts in Made how often its text is asked for, so a test can tell when the string is built.
    /// </summary>
    private sealed class Growing : IDeferredText
    {
        public string Now = "";
        public int Made;
        public string Text()
        {
            Made++;
            return Now;
        }
    }

    [Fact]
    public void A_deferred_text_is_made_when_read_or_written_and_the_file_gets_it_as_it_stands_then()
    {
        using var store = KeyValueStore.Open(DbPath);
        using var other = KeyValueStore.Open(DbPath);
        var text = new Growing { Now = "[1" };
        store.BeginGather();
        for (var i = 2; i <= 5; i++)
        {
            // The same object is set four times while its text grows from "[1" to "[1,2,3,4,5",
            // without the text being made once.
            text.Now += "," + i;
            Assert.True(store.SetDeferred("path", text));
        }
        Assert.Equal(0, text.Made);
        Assert.Equal("[1,2,3,4,5", store.GetString("path"));
        // Changed after the last SetDeferred and after a read, so the closing bracket reaches the
        // file only if the flush makes the text afresh.
        text.Now += "]";
        store.SetString("other", "x");
        Assert.Equal("", other.GetString("path"));
        store.Flush();
        Assert.Equal("[1,2,3,4,5]", other.GetString("path"));
        Assert.Equal(2, text.Made);   // the read and the write

        // Outside a gathering it is written at once; a text a key cannot hold is refused either way.
        text.Now = "now";
        Assert.True(store.SetDeferred("path", text));
        Assert.Equal("now", other.GetString("path"));
        text.Now = "lone \ud800";
        Assert.False(store.SetDeferred("path", text));
        store.BeginGather();
        // The answer is true because the text has not been made yet. The lone surrogate comes to
        // light only at the flush, which leaves the earlier "now" in the file.
        Assert.True(store.SetDeferred("path", text));
        store.Flush();
        Assert.Equal("now", other.GetString("path"));
    }
}
