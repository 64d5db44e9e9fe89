/*
 * Exercises ReadPath, which stores the ids of visited nodes in pieces of 64 under keys built from
 * book and chapter. Most tests open one reading session after another over the same records file,
 * so what a later session loads must have come through storage and not from memory. They cover
 * going on, cutting back, cleared records, damaged pieces and ids that need escaping. The last
 * test leaves storage aside and reads a single ChunkText from a second thread while ids are added.
 */
using Orvo.Narrix;
using Orvo.Core.Session;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.History;

/// <summary>The read path is kept in pieces; what one process wrote, the next reads back whole.</summary>
public class ReadPathTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-readpath-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Inside this class the name File means this path and not System.IO.File.
    /// </summary>
    private string File => Path.Combine(dir, "records.db");

    public void Dispose()
    {
        // A missing directory or a file still held open raises an IOException, which must not fail
        // a test that has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A reading of a process of its own over the one records file.</summary>
    private ReadingSession Process()
    {
        // LocalRecords is static, so each session has to point it at the file again. Dispose one
        // session before opening the next, as the using blocks do.
        var reading = TestSetup.OpenReading(new ReadingSetup(dir));
        LocalRecords.UseFile(File);
        return reading;
    }

    private static string[] Ids(int from, int count) => Enumerable.Range(from, count).Select(i => "n" + i).ToArray();

    /// <summary>
    /// Pieces hold 64 ids. With 130 and 70, the first session fills pieces 0 and 1 and puts two ids
    /// in piece 2; the second fills piece 2 up to 192 ids and leaves eight in piece 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(63, 1)]
    [InlineData(64, 0)]        // a chunk exactly full
    [InlineData(64, 1)]        // the next one begins
    [InlineData(130, 70)]
    public void What_one_process_wrote_the_next_reads_back_and_goes_on_from(int before, int after)
    {
        using (Process())
            foreach (var id in Ids(0, before)) ReadPath.Append("b", "c", id);
        using (Process())
        {
            Assert.Equal(Ids(0, before), ReadPath.Load("b", "c"));
            foreach (var id in Ids(before, after)) ReadPath.Append("b", "c", id);
        }
        using (Process())
            Assert.Equal(Ids(0, before + after), ReadPath.Load("b", "c"));
    }

    /// <summary>
    /// The 100 ids fill piece 0 and put 36 in piece 1. Keeping 64 cuts exactly between the pieces,
    /// 65 leaves one id in the second, 1 cuts inside the first, and 0 leaves nothing before "x".
    /// </summary>
    [Theory]
    [InlineData(100, 64)]
    [InlineData(100, 65)]
    [InlineData(100, 1)]
    [InlineData(100, 0)]
    public void A_path_cut_back_keeps_its_head_and_new_ids_follow_it(int length, int keep)
    {
        using (Process())
        {
            foreach (var id in Ids(0, length)) ReadPath.Append("b", "c", id);
            ReadPath.Truncate("b", "c", keep);
            ReadPath.Append("b", "c", "x");
        }
        using (Process())
            Assert.Equal([.. Ids(0, keep), "x"], ReadPath.Load("b", "c"));
    }

    [Fact]
    public void Records_cleared_behind_the_path_empty_it_and_stale_pieces_are_not_read()
    {
        using (Process())
        {
            foreach (var id in Ids(0, 100)) ReadPath.Append("b", "c", id);
            // The chapter starts from its beginning: its records are deleted, the pieces stay.
            LocalRecords.DeleteKey(ReadPath.CountKey("b", "c"));
            Assert.Empty(ReadPath.Load("b", "c"));
            // The old pieces still hold n0 to n99. The new id must replace the first piece's text,
            // or the next session would read the old ids with it.
            ReadPath.Append("b", "c", "y");
        }
        using (Process())
            Assert.Equal(["y"], ReadPath.Load("b", "c"));
    }

    [Fact]
    public void A_damaged_piece_ends_the_path_there_and_the_next_id_follows_what_was_kept()
    {
        using (Process())
        {
            foreach (var id in Ids(0, 100)) ReadPath.Append("b", "c", id);
            // A piece's key is the count key, a dot and the piece's index. Piece 1 held n64 to
            // n99, so what can still be read ends at n63.
            LocalRecords.SetString(ReadPath.CountKey("b", "c") + ".1", "{not json");
        }
        using (Process())
        {
            Assert.Equal(Ids(0, 64), ReadPath.Load("b", "c"));
            ReadPath.Append("b", "c", "z");
        }
        using (Process())
            Assert.Equal([.. Ids(0, 64), "z"], ReadPath.Load("b", "c"));
    }

    [Fact]
    public void Ids_of_any_text_are_stored_as_the_serializer_writes_them()
    {
        // Plain ids extend the stored piece as it is; the others (quotes, non-ASCII, markup) are
        // written with the serializer's escapes. Both read back, across a piece's end.
        string[] odd = ["c1_001", "say \"hi\"", "节点_12", "<b>&'", "a.b-c", "😀", "end\\"];
        // Seventy ids run past the first piece. Each third id gets no number, so i = 0 and i = 21
        // both give "c1_001": the path has to keep repeated ids.
        var ids = Enumerable.Range(0, 70).Select(i => odd[i % odd.Length] + (i % 3 == 0 ? "" : i.ToString())).ToArray();
        using (Process())
            foreach (var id in ids) ReadPath.Append("b", "c", id);
        using (Process())
        {
            Assert.Equal(ids, ReadPath.Load("b", "c"));
            var prefix = ReadPath.CountKey("b", "c");
            // The stored text itself is compared, not just the ids, so a piece extended by hand
            // must match the serializer's escapes character for character.
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(ids[..64]), LocalRecords.GetString(prefix + ".0"));
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(ids[64..]), LocalRecords.GetString(prefix + ".1"));
        }
    }

    [Fact]
    public void Chapters_keep_paths_of_their_own()
    {
        using var reading = Process();
        ReadPath.Append("b", "c1", "a");
        ReadPath.Append("b", "c2", "b");
        ReadPath.Append("b", "c1", "c");
        Assert.Equal(["a", "c"], ReadPath.Load("b", "c1"));
        Assert.Equal(["b"], ReadPath.Load("b", "c2"));
    }

    [Fact]
    public void A_piece_s_text_read_on_another_thread_while_ids_are_added_is_always_one_whole_state()
    {
        // The records' writer may make the piece's text on its timer thread while the loop appends.
        var text = new ChunkText();
        // The lengths differ by up to six characters, so a text mixed from two states would hardly
        // parse into the expected ids.
        var ids = Enumerable.Range(0, 64).Select(i => "node_" + i + new string('x', i % 7)).ToArray();
        using var stop = new CancellationTokenSource();
        var seen = new List<string>();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested) seen.Add(text.Text());
        });
        // The text is set without its closing bracket, so that ids can be appended; Text() has to
        // return a complete array. Setting it before the thread starts means the first read
        // already finds one id.
        text.Set("[\"" + ids[0] + "\"");
        reader.Start();
        for (var round = 0; round < 200; round++)
        {
            text.Set("[\"" + ids[0] + "\"");
            for (var i = 1; i < ids.Length; i++) text.AppendId(ids[i], first: false);
        }
        stop.Cancel();
        // The list is filled by the reader thread without a lock, so it may be looked at only
        // after the join.
        reader.Join();
        Assert.NotEmpty(seen);
        foreach (var t in seen.Distinct())
        {
            var read = System.Text.Json.JsonSerializer.Deserialize<string[]>(t)!;
            // Each whole state is the first one to 64 ids in order, also just after a round has
            // reset the text to one id.
            Assert.Equal(ids[..read.Length], read);
        }
    }
}
