/*
 * The tests write a one-chapter book into a temporary folder, open a HeadlessSession on it and
 * judge the reading by its exit code, its path and its bridge traffic; the last one plays the
 * sample book through the command line instead. Book must run before a session is made, because
 * the session reads its library from the same folder. Some tests let Run drive the whole play,
 * while others call Start and step the host themselves, so that a tap or a push lands at a chosen
 * moment. Out and Name turn raw messages into short labels whose order and number can be compared.
 */
using System.Text.Json;
using Orvo.App.Commands;
using Orvo.App.Hosting;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>Whole readings of small chapters through the reader and the desktop host, driven as `narrix play` drives them.</summary>
public class PlayFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the new GUID keeps one test's books, host
    /// database and logs out of another's.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-play-" + Guid.NewGuid().ToString("N"));
    private string Library => Path.Combine(dir, "lib");
    private string Data => Path.Combine(dir, "data");

    public PlayFlowTests()
    {
        Orvo.Engine.Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        // A missing folder also raises an IOException subclass, so a test that wrote nothing, or a
        // file still held open, does not fail in the cleanup.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The same value goes into book.json and into the package, and the log test searches for it,
    /// so it has to be a text that would not turn up in the traffic by chance.
    /// </summary>
    private const string Password = "0123456789abcdef";

    /// <summary>A book "bk" of one chapter "c1", packed as ".orvo" with a password.</summary>
    private void Book(string nodes, string roles = "", string start = "n1")
    {
        var source = Path.Combine(dir, "src", "c1");
        Directory.CreateDirectory(source);
        // The arguments are spliced in as raw JSON members: they bring their own quotes and
        // commas, but no enclosing braces and no trailing comma. With two dollar signs only
        // doubled braces interpolate, so single ones stay JSON.
        File.WriteAllText(Path.Combine(source, "chat_2.json"),
            $$"""{ "role_info": { {{roles}} }, "chat_info": { "start_id": { "next_id": "{{start}}" }, {{nodes}} } }""");
        var book = Path.Combine(Library, "bk");
        Directory.CreateDirectory(book);
        File.WriteAllText(Path.Combine(book, "book.json"), $$$"""
            {"book_id": "bk", "book_name": "Book", "chapters": [{"chapter_id": "c1", "chapter_name": "One", "package": "c1.orvo", "unzip_password": "{{{Password}}}"}],
             "end_gift": {"diamondQuantity": 5, "doubleMark": 1, "rewardMultiplier": 2} }
            """);
        // The file name and the password must agree with "package" and "unzip_password" in the
        // book.json above, or the chapter cannot be opened.
        File.WriteAllBytes(Path.Combine(book, "c1.orvo"), ChapterPackageWriter.Build(source, Password));
    }

    /// <summary>
    /// FromStart is left unset, so a position saved in the host database counts; the resume test
    /// depends on that.
    /// </summary>
    private PlayOptions Options(string? choose = null, string? log = null) => new()
    {
        Library = Library, DataDir = Data, BookId = "bk", Choose = ChoicePolicy.Parse(choose)!, BridgeLog = log, MaxSeconds = 300,
    };

    /// <summary>
    /// Data is itself a string holding JSON, which is why Field parses it a second time. The
    /// strings are taken out before the document is disposed, and the list is rebuilt on each call,
    /// so a RunUntil condition sees the newest traffic.
    /// </summary>
    private static List<(string Api, string Data)> Out(HeadlessSession s) => s.Traffic.Where(t => t.Dir == "out").Select(t =>
    {
        using var d = JsonDocument.Parse(t.Text);
        return (d.RootElement.GetProperty("API").GetString()!, d.RootElement.GetProperty("Data").GetString()!);
    }).ToList();

    /// <summary>
    /// A report with action openNode and node_id n1 becomes "report:openNode:n1", an open or close
    /// becomes "nx_open_node:n1", and other calls keep their bare API name.
    /// </summary>
    private static string Name((string Api, string Data) r) => r.Api == "nx_unity_report"
        ? "report:" + Field(r.Data, "action") + ":" + Field(r.Data, "node_id")
        : r.Api is "nx_open_node" or "nx_close_node" ? r.Api + ":" + Field(r.Data, "node_id") : r.Api;

    /// <summary>
    /// Numbers come back as their raw text, so a count of 1 compares as "1". A missing key gives an
    /// empty string and cannot be told from an empty value.
    /// </summary>
    private static string Field(string json, string key)
    {
        using var d = JsonDocument.Parse(json);
        return d.RootElement.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";
    }

    [Fact]
    public void A_chapter_read_to_its_end_reports_every_node_in_pipeline_order_and_logs_the_traffic_without_the_password()
    {
        // The story runs n1, b1, b2, n2, n3. The two blank nodes take effect in passing: they are
        // missing from the path and have no open or close of their own.
        Book("""
            "n1": { "id": "n1", "type": "chat", "content": "Hello", "next_id": "b1" },
            "b1": { "id": "b1", "type": "blank", "prop": "change_look", "role_id": "r1", "look": "party", "next_id": "b2" },
            "b2": { "id": "b2", "type": "blank", "prop": "bgm", "bgm_id": "song", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat", "content": "Again", "next_id": "n3" },
            "n3": { "id": "n3", "type": "chat", "content": "Bye", "end": true }
            """, """ "r1": { "name": "Mia", "look": { "default_look": { "cloth": "c1" }, "party": { "cloth": "c2" } } } """);
        var log = Path.Combine(dir, "bridge.jsonl");
        int code;
        HeadlessSession session;
        // The block disposes the session before the log file is read, while the variable stays in
        // scope so that its path and traffic can still be checked.
        using (session = new HeadlessSession(Options(log: log))) code = session.Run();

        Assert.Equal(0, code);
        Assert.Equal(["n1", "n2", "n3"], session.PathTaken);
        var sent = Out(session);
        // Role look messages are filtered out, so this list fixes the order of the other calls
        // without saying when or how often a look is sent.
        Assert.Equal([
            "nx_unity_loaded", "nx_get_chapter", "nx_get_setting", "nx_close_mask",
            "report:openNode:n1", "nx_open_node:n1", "nx_close_node:n1",
            "report:openNode:n2", "nx_open_node:n2", "nx_close_node:n2",
            "report:openNode:n3", "nx_open_node:n3", "nx_close_node:n3", "nx_end_diamondgift",
            "report:ChapterAward_AD_show:n3", "nx_get_diamond_number", "report:chapterAwardShow:n3",
        ], sent.Select(Name).Where(n => n != "nx_set_role_look"));
        // Only n1 is finished when n2 opens, so the count is 1 although b1 and b2 lie between
        // them; the previous node is likewise n1 and not b2. By n3 the count is 2. A node in the
        // middle has an empty node_pos.
        var open2 = sent.First(r => Name(r) == "nx_open_node:n2").Data;
        Assert.Equal(("1", "n1", "Hello", "n3", "Bye", ""), (Field(open2, "node_finishCount"), Field(open2, "prev_node_id"), Field(open2, "prev_node_content"),
            Field(open2, "next_node_id"), Field(open2, "next_node_content"), Field(open2, "node_pos")));
        // The report gives the direct successor, so the next node of n1 is the blank b1 here.
        var report1 = sent.First(r => Name(r) == "report:openNode:n1").Data;
        Assert.Equal(("start", "b1", "bk", "Book", "0.0"), (Field(report1, "node_pos"), Field(report1, "next_node_id"), Field(report1, "item_id"),
            Field(report1, "item_name"), Field(report1, "prev_node_duartion")));
        Assert.Equal("end", Field(sent.First(r => Name(r) == "report:openNode:n3").Data, "node_pos"));
        Assert.Equal("2", Field(sent.First(r => Name(r) == "nx_open_node:n3").Data, "node_finishCount"));

        var lines = File.ReadAllLines(log);
        // One line is written for each traffic entry, whichever its direction.
        Assert.Equal(session.Traffic.Count, lines.Length);
        // The incoming chapter answer must still show the password's key, which proves that the
        // message was logged and only the value kept out.
        Assert.Contains(lines, l => l.Contains("\"dir\":\"in\"") && l.Contains("unzip_password"));
        Assert.DoesNotContain(lines, l => l.Contains(Password));
        Assert.All(lines, l => Assert.True(JsonDocument.Parse(l).RootElement.TryGetProperty("t", out _)));
    }

    [Fact]
    public void A_play_that_keeps_no_traffic_still_streams_all_of_it_to_the_bridge_log()
    {
        Book(""" "n1": { "id": "n1", "type": "chat", "content": "Hello", "next_id": "n2" }, "n2": { "id": "n2", "type": "chat", "end": true } """);
        var log = Path.Combine(dir, "bridge.jsonl");
        // With KeepTraffic off the session's own list stays empty, so the file is the only
        // evidence that messages passed.
        using (var session = new HeadlessSession(Options(log: log) with { KeepTraffic = false }))
        {
            Assert.Equal(0, session.Run());
            Assert.Empty(session.Traffic);
        }
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains("nx_open_node") && l.Contains("n2"));
        Assert.Contains(lines, l => l.Contains("nx_end_diamondgift"));
    }

    [Fact]
    public void Two_dress_up_steps_in_a_row_are_saved_and_counted_once()
    {
        // Each dress-up has one selection, whose next_id carries the story on: s1 leads to d2 and
        // s2 to n2.
        Book("""
            "n1": { "id": "n1", "type": "chat", "next_id": "d1" },
            "d1": { "id": "d1", "type": "select_role_cloth", "role_id": "r1", "selection_nodes": [{ "id": "s1", "next_id": "d2" }] },
            "d2": { "id": "d2", "type": "select_role_hair", "role_id": "r1", "selection_nodes": [{ "id": "s2", "next_id": "n2" }] },
            "n2": { "id": "n2", "type": "chat", "end": true }
            """, """ "r1": { "name": "Mia" } """);
        using var session = new HeadlessSession(Options());
        var code = session.Run();
        Assert.True(code == 0, session.Outcome + " " + string.Join(" ", session.PathTaken));
        Assert.Equal(["n1", "d1", "d2", "n2"], session.PathTaken);
        var sent = Out(session);
        // Both steps are on the path and both are reported, but the pair opens just once on the
        // host, under d1. The count at n2 is therefore 2: one for n1 and one for d1 and d2
        // together.
        Assert.Equal(["nx_open_node:n1", "nx_open_node:d1", "nx_open_node:n2"], sent.Select(Name).Where(n => n.StartsWith("nx_open_node")));
        Assert.Contains("report:openNode:d2", sent.Select(Name));
        Assert.Equal("2", Field(sent.Last(r => r.Api == "nx_open_node").Data, "node_finishCount"));
    }

    [Fact]
    public void A_resume_node_that_no_longer_exists_restarts_at_the_start_with_no_count_and_no_records()
    {
        Book("""
            "n1": { "id": "n1", "type": "chat", "next_id": "n2" },
            "n2": { "id": "n2", "type": "chat", "end": true }
            """);
        // The saved position names a node that the chapter lacks, with a count of 5. The database
        // is closed again before the session starts, and the expected result is n1 with a count of
        // 0.
        Directory.CreateDirectory(Data);
        using (var db = HostDatabase.Open(Path.Combine(Data, "host.db"))) db.SetPosition("bk", "c1", "gone", 5);
        LocalRecords.SetString("bk_c1PreviouseNodeID", "stale");
        using var session = new HeadlessSession(Options());
        Assert.Equal(0, session.Run());
        var first = Out(session).First(r => r.Api == "nx_open_node").Data;
        Assert.Equal(("n1", "0"), (Field(first, "node_id"), Field(first, "node_finishCount")));
        // Cleared at the restart; the node manager records this reading's own previous node again.
        Assert.NotEqual("stale", LocalRecords.GetString("bk_c1PreviouseNodeID"));
    }

    [Fact]
    public void An_end_node_tapped_twice_asks_for_one_gift_and_closes_once()
    {
        Book(""" "n1": { "id": "n1", "type": "chat", "end": true } """);
        using var session = new HeadlessSession(Options());
        Assert.True(session.Start());
        // The taps must wait until the node has opened, since they are meant to hit an end node
        // that is on screen.
        Assert.True(session.Host.RunUntil(() => Out(session).Any(r => r.Api == "nx_open_node"), 10));
        // Two taps fall in the same frame with no step between them, and a third comes after two
        // seconds, when the ending is already under way. All three together may yield one gift
        // request and one close.
        NarrixManager.NextBoard();
        NarrixManager.NextBoard();
        session.Host.RunFor(2);
        NarrixManager.NextBoard();
        session.Host.RunFor(2);
        var names = Out(session).Select(Name).ToList();
        Assert.Single(names, n => n == "nx_end_diamondgift");
        Assert.Single(names, n => n == "nx_close_node:n1");
    }

    [Fact]
    public void Host_pushes_reach_the_stage_and_a_restart_launches_the_chapter_anew()
    {
        Book(""" "n1": { "id": "n1", "type": "chat", "next_id": "n2" }, "n2": { "id": "n2", "type": "chat", "end": true } """);
        using var session = new HeadlessSession(Options());
        Assert.True(session.Start());
        Assert.True(session.Host.RunUntil(() => Out(session).Any(r => r.Api == "nx_open_node"), 10));

        // Losing focus stops the stage's clock, so the time scale drops to 0; the restart below
        // has to bring it back to 1.
        session.Endpoint.PushFocus(false);
        session.Host.Step(2);
        Assert.Equal(0f, session.Host.Loop.Time.TimeScale);
        Assert.Contains(session.Traffic, t => t.Dir == "push" && t.Method == "ApplicationFocus");

        session.Endpoint.PushRestart();
        // The count covers the traffic since the session began, so 2 means the first opening plus
        // the one after the restart.
        Assert.True(session.Host.RunUntil(() => Out(session).Count(r => r.Api == "nx_open_node") == 2, 10));
        Assert.Equal(1f, session.Host.Loop.Time.TimeScale);
        // A second chapter request shows that the restart asks the host again and does not reuse
        // the first answer.
        Assert.Equal(2, Out(session).Count(r => r.Api == "nx_get_chapter"));
        Assert.Equal("n1", NarrixManager.Current!.id);
    }

    [Fact]
    public void A_close_from_the_host_after_a_restart_ends_the_play_at_once()
    {
        // n1 waits for a tap the host's pushes come before; a closed reader must not be waited on as if its files were still being read.
        Book(""" "n1": { "id": "n1", "type": "chat", "next_id": "n2" }, "n2": { "id": "n2", "type": "chat", "end": true } """);
        using var session = new HeadlessSession(Options() with { MaxRealReadSeconds = 1 });
        // This runs on each frame and pushes by progress: a restart once n1 has opened, a close
        // once it has opened again. A push is itself recorded in the traffic, so the two checks
        // keep each from being sent twice.
        session.Host.Loop.AddSystem(Orvo.Engine.FramePhase.Update, "test host", () =>
        {
            var opened = Out(session).Count(r => r.Api == "nx_open_node");
            if (opened == 1 && !session.Traffic.Any(t => t.Method == "RestartRead")) session.Endpoint.PushRestart();
            if (opened == 2 && !session.Traffic.Any(t => t.Method == "CloseRead")) session.Endpoint.PushClose();
        });
        Assert.Equal(0, session.Run());
        Assert.StartsWith("The reader was closed after n1.", session.Outcome);
        Assert.Equal(["n1", "n1"], session.PathTaken);
        // The play may run for up to 300 seconds, so a small clock value shows that the close
        // ended it and not the limit.
        Assert.True(session.Host.Now < 10, session.Outcome);
    }

    /// <summary>
    /// A number counts from one, so "2" takes o2 and leads to b. "9" is beyond the three options
    /// and falls back to the last, which leads to c. The option nodes themselves do not appear in
    /// the path.
    /// </summary>
    [Theory]
    [InlineData("first", "a")]
    [InlineData("last", "c")]
    [InlineData("2", "b")]
    [InlineData("9", "c")]
    public void The_policy_picks_the_option_and_the_story_follows_it(string choose, string expected)
    {
        Book("""
            "n1": { "id": "n1", "type": "select_chat", "options": ["o1", "o2", "o3"] },
            "o1": { "id": "o1", "type": "option_chat", "next_id": "a" },
            "o2": { "id": "o2", "type": "option_chat", "next_id": "b" },
            "o3": { "id": "o3", "type": "option_chat", "next_id": "c" },
            "a": { "id": "a", "type": "chat", "end": true },
            "b": { "id": "b", "type": "chat", "end": true },
            "c": { "id": "c", "type": "chat", "end": true }
            """);
        using var session = new HeadlessSession(Options(choose));
        Assert.Equal(0, session.Run());
        Assert.Equal(["n1", expected], session.PathTaken);
    }

    [Fact]
    public void A_story_that_leads_nowhere_is_reported_as_stuck_with_its_open_node()
    {
        // The next_id points to no node, so after n1 there is nothing to open. Run answers 2 for
        // this, against 0 for a finished play and 1 for an unreadable chapter.
        Book(""" "n1": { "id": "n1", "type": "chat", "next_id": "gone" } """);
        using var session = new HeadlessSession(Options());
        Assert.Equal(2, session.Run());
        Assert.Contains("Stuck", session.Outcome);
        Assert.Contains("n1 (chat)", session.Outcome);
    }

    [Fact]
    public void A_chapter_that_cannot_be_read_ends_the_play_with_an_error()
    {
        Book(""" "n1": { "id": "n1", "type": "chat" } """);
        // Book has already written a valid package; overwriting it leaves book.json intact, so the
        // failure comes from the chapter alone.
        File.WriteAllBytes(Path.Combine(Library, "bk", "c1.orvo"), [1, 2, 3]);
        using var session = new HeadlessSession(Options());
        Assert.Equal(1, session.Run());
        Assert.Contains("cannot", session.Outcome);
    }

    [Fact]
    public void The_command_plays_the_bundled_sample_book_to_the_chapter_end()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The data folder and the bridge log lie inside the temporary folder, so Dispose removes
        // what the command leaves behind.
        var cl = CommandLine.Parse(["play", "--headless", "--book", "moon_cafe", "--data-dir", Data, "--bridge-log", Path.Combine(dir, "x.jsonl")], out _)!;
        Assert.Equal(0, PlayCommand.Run(cl, output, error));
        Assert.StartsWith("Path: c1_", output.ToString());
        Assert.Contains("virtual", output.ToString());
    }
}
