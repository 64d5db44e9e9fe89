/*
 * Records a headless play of a newly created book, then replays the log twice: once with the
 * chapter untouched, once after a line on the recorded route was rewritten. Narrix runs each
 * command inside the test process and joins output and errors in one text. The steps build on each
 * other, since the replay needs both the log and the book that the play used.
 */
using System.Text.Json.Nodes;

namespace Orvo.App.Tests.Commands;

/// <summary>`narrix replay` reads a recorded chapter again against its log and finds the first request that changed.</summary>
public class ReplayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (int Code, string Output) Narrix(params string[] args)
    {
        var output = new StringWriter();
        var code = Program.Run(args, output, output);
        return (code, output.ToString());
    }

    [Fact]
    public void A_replay_agrees_with_its_recording_until_a_node_changes()
    {
        var book = Path.Combine(dir, "lib", "tale");
        Assert.Equal(0, Narrix("new", book).Code);
        var log = Path.Combine(dir, "read.jsonl");
        Assert.Equal(0, Narrix("play", "--headless", "--library", Path.Combine(dir, "lib"), "--book", "tale", "--chapter", "ch1",
            "--choose", "2", "--data-dir", Path.Combine(dir, "d1"), "--bridge-log", log).Code);

        // Replay is given no library, book or chapter, so it has to find the chapter through the
        // log; the other test covers a log that does not allow this.
        var (same, sameOutput) = Narrix("replay", log, "--data-dir", Path.Combine(dir, "w"));
        Assert.True(same == 0, sameOutput);
        Assert.Contains("No difference", sameOutput);

        // The second option leads to n006; its line is rewritten and the chapter packed again.
        var file = Path.Combine(book, "ch1", "chat_2.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        root["chat_info"]!["n006"]!["content"] = "Then let's count the bats.";
        File.WriteAllText(file, root.ToJsonString());
        Assert.Equal(0, Narrix("pack", Path.Combine(book, "ch1"), "--out", Path.Combine(book, "ch1.zip")).Code);

        var (changed, changedOutput) = Narrix("replay", log, "--data-dir", Path.Combine(dir, "w"));
        // A difference found is exit code 1, and the message gives the node and its present text.
        Assert.Equal(1, changed);
        Assert.Contains("node n006", changedOutput);
        Assert.Contains("now \"Then let's count the bats.\"", changedOutput);
    }

    [Fact]
    public void A_log_that_names_no_chapter_is_refused()
    {
        Directory.CreateDirectory(dir);
        var log = Path.Combine(dir, "bare.jsonl");
        // The line is a well-formed log entry, so the refusal comes from the lack of a chapter and
        // not from a parse error.
        File.WriteAllText(log, """{"t": 0, "dir": "out", "text": "{\"API\":\"nx_unity_loaded\",\"Data\":\"{}\",\"Index\":0}"}""" + "\n");
        var (code, output) = Narrix("replay", log);
        Assert.Equal(1, code);
        Assert.Contains("names no chapter", output);
    }
}
