/*
 * Builds a library with one packed chapter, plays it in a HeadlessSession with auto-read on, and
 * measures in the recorded traffic how long each text stayed open. Every message is an envelope
 * with an "API" name and a "Data" string that is itself JSON, so the helpers Api and Data open the
 * envelope and the callers parse the inner text. The stay of a node is the time between its
 * openNode report and its nx_close_node message.
 */
using System.Text.Json;
using Orvo.App.Hosting;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>`narrix play --auto-read`: the texts read themselves, each for its reading time; the choice is the policy's.</summary>
public class AutoReadPlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-autoread-" + Guid.NewGuid().ToString("N"));

    public AutoReadPlayTests()
    {
        Orvo.Engine.Log.ConsoleEnabled = false;
        // The records are reached through static calls and are not tied to this test's folder, so
        // they are cleared before and after; leftovers from another test could otherwise influence
        // the play, or this one's could influence the next.
        LocalRecords.DeleteAll();
    }

    public void Dispose()
    {
        LocalRecords.DeleteAll();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Each_text_stays_its_reading_time_and_the_choice_is_still_taken_by_the_policy()
    {
        var source = Path.Combine(dir, "src", "c1");
        Directory.CreateDirectory(source);
        // Three narration texts of 4, 10 and 8 words come first, then a choice between two
        // endings. The word counts matter, because the expected times further down follow from
        // them.
        File.WriteAllText(Path.Combine(source, "chat_2.json"), """
            { "role_info": { "r1": { "name": "Ann" } }, "chat_info": { "start_id": { "next_id": "n1" },
              "n1": { "id": "n1", "type": "action", "content": "Four words right here.", "next_id": "n2" },
              "n2": { "id": "n2", "type": "action", "content": "one two three four five six seven eight nine ten", "next_id": "n3" },
              "n3": { "id": "n3", "type": "action", "content": "A narration of exactly eight words right here.", "next_id": "q1" },
              "q1": { "id": "q1", "type": "select_chat", "role_id": "r1", "content": "Which?", "options": ["o1", "o2"] },
              "o1": { "id": "o1", "type": "option_chat", "content": "Left", "next_id": "n4" },
              "o2": { "id": "o2", "type": "option_chat", "content": "Right", "next_id": "n5" },
              "n4": { "id": "n4", "type": "chat", "role_id": "r1", "content": "Left it is.", "end": true },
              "n5": { "id": "n5", "type": "chat", "role_id": "r1", "content": "Right it is.", "end": true } } }
            """);
        var book = Path.Combine(dir, "lib", "bk");
        Directory.CreateDirectory(book);
        File.WriteAllText(Path.Combine(book, "book.json"),
            """{"book_id": "bk", "book_name": "Book", "chapters": [{"chapter_id": "c1", "chapter_name": "One", "package": "c1.zip"}]}""");
        File.WriteAllBytes(Path.Combine(book, "c1.zip"), ChapterPackageWriter.Build(source, null));

        using var s = new HeadlessSession(new PlayOptions
        {
            Library = Path.Combine(dir, "lib"), DataDir = Path.Combine(dir, "data"), BookId = "bk", ChapterId = "c1",
            Choose = ChoicePolicy.Parse("last")!, FromStart = true, MaxSeconds = 120, AutoRead = true,
        });
        Assert.True(s.Run() == 0, s.Outcome);
        // The policy "last" takes o2, which leads to n5. The option itself is not listed in the
        // path, only the nodes before and after it.
        Assert.Equal("n1 n2 n3 q1 n5", string.Join(" ", s.PathTaken));
        // Auto-read is started once and must not be reported again after the choice.
        Assert.Single(Reports(s), r => r.Action == "Autoplay_start");

        // From the node's report to its close: its reading time, after the moment its text starts to type
        // (narration, so that no speaker walks in first).
        var opened = Reports(s).Where(r => r.Action == "openNode").ToDictionary(r => r.NodeId, r => r.T);
        // A node may be closed more than once in the traffic; the first close is the one that ends
        // its stay.
        var closed = s.Traffic.Where(e => e.Dir == "out" && Api(e.Text) == "nx_close_node")
            .Select(e => (Id: JsonDocument.Parse(Data(e.Text)).RootElement.GetProperty("node_id").GetString()!, e.T))
            .GroupBy(c => c.Id).ToDictionary(g => g.Key, g => g.First().T);
        // The times fit half a second per word with a floor of three seconds: 10 words give 5, 8
        // give 4, and 4 words would give 2 but are held for 3.
        foreach (var (id, seconds) in new[] { ("n1", 3.0), ("n2", 5.0), ("n3", 4.0) })
        {
            var stayed = closed[id] - opened[id];
            // Closing early is not tolerated at all, closing late by up to 0.4 seconds is.
            Assert.InRange(stayed, seconds, seconds + 0.4);
        }
    }

    /// <summary>
    /// Picks the outgoing reports in the order of the traffic. A report without a node_id, or with
    /// a null one, gets an empty id, so filter by action before using the id as a key.
    /// </summary>
    private static IEnumerable<(string Action, string NodeId, double T)> Reports(HeadlessSession s) =>
        s.Traffic.Where(e => e.Dir == "out" && Api(e.Text) == "nx_unity_report").Select(e =>
        {
            var d = JsonDocument.Parse(Data(e.Text)).RootElement;
            return (d.GetProperty("action").GetString()!, d.TryGetProperty("node_id", out var n) ? n.GetString() ?? "" : "", e.T);
        }).ToList();

    private static string Api(string text) => JsonDocument.Parse(text).RootElement.GetProperty("API").GetString() ?? "";
    private static string Data(string text) => JsonDocument.Parse(text).RootElement.GetProperty("Data").GetString() ?? "";
}
