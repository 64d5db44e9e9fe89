/*
 * Checks that a two-chapter book can be read from its first node to the book's end, with the end
 * gift collected on the way. The constructor writes the library to a temporary directory of its
 * own, and each test then runs one HeadlessSession from c1 on. The results are judged by the nodes
 * played, the messages sent to the host and, in the first test, the host database left on disk.
 * xUnit makes a new instance for each case, so constructor and Dispose bracket every reading, and
 * LocalRecords, which outlives a session, is emptied on both sides.
 */
using System.Text.Json;
using Orvo.App.Commands;
using Orvo.App.Hosting;
using Orvo.Host.Library;
using Orvo.Host.State;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>Whole books read through the chapter-end popup, chapter after chapter, as `narrix play --until book-end` reads them.</summary>
public class BookEndPlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-bookend-" + Guid.NewGuid().ToString("N"));
    private string Library => Path.Combine(dir, "lib");
    private string Data => Path.Combine(dir, "data");

    public BookEndPlayTests()
    {
        Orvo.Engine.Log.ConsoleEnabled = false;
        LocalRecords.DeleteAll();
        var book = Path.Combine(Library, "bk");
        Directory.CreateDirectory(book);
        foreach (var c in new[] { "c1", "c2" })
        {
            var source = Path.Combine(dir, "src", c);
            Directory.CreateDirectory(source);
            // With two dollar signs only double braces interpolate, so the JSON's own braces must
            // stay apart: closing ones written together would not compile. For c1 this gives c1a,
            // then c1b, which ends the chapter; the prefix lets one path show both chapters.
            File.WriteAllText(Path.Combine(source, "chat_2.json"), $$"""
                { "role_info": {}, "chat_info": { "start_id": { "next_id": "{{c}}a" },
                  "{{c}}a": { "id": "{{c}}a", "type": "action", "content": "Begin", "next_id": "{{c}}b" },
                  "{{c}}b": { "id": "{{c}}b", "type": "action", "content": "End", "end": true } } }
                """);
            File.WriteAllBytes(Path.Combine(book, c + ".zip"), ChapterPackageWriter.Build(source, null));
        }
        // The wallet total asserted below rests on this end_gift: 5 diamonds times 2 for each
        // chapter.
        File.WriteAllText(Path.Combine(book, "book.json"), """
            {"book_id": "bk", "book_name": "Book", "chapters": [
              {"chapter_id": "c1", "chapter_name": "One", "chapter_index": 1, "package": "c1.zip"},
              {"chapter_id": "c2", "chapter_name": "Two", "chapter_index": 2, "package": "c2.zip"}],
             "end_gift": {"diamondQuantity": 5, "doubleMark": 1, "rewardMultiplier": 2} }
            """);
    }

    public void Dispose()
    {
        LocalRecords.DeleteAll();
        // DirectoryNotFoundException is an IOException too, so a directory that is missing or
        // still in use does not fail the test. Other exceptions still do.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private PlayOptions Options() => new()
    {
        Library = Library, DataDir = Data, BookId = "bk", ChapterId = "c1", FromStart = true, UntilBookEnd = true, MaxSeconds = 600, Diamonds = 20,
    };

    /// <summary>
    /// Keeps the order of sending, which the assertions on chapters rely on. Data is itself JSON
    /// held in a string, so its fields take a second parse, done by Field.
    /// </summary>
    private static List<(string Api, string Data)> Out(HeadlessSession s) => s.Traffic.Where(t => t.Dir == "out").Select(t =>
    {
        using var d = JsonDocument.Parse(t.Text);
        return (d.RootElement.GetProperty("API").GetString()!, d.RootElement.GetProperty("Data").GetString()!);
    }).ToList();

    /// <summary>
    /// Strings come back without quotes and other values as raw text, so 1 and "1" both give 1. A
    /// missing key gives an empty string; the root must be an object, or TryGetProperty throws.
    /// </summary>
    private static string Field(string json, string key)
    {
        using var d = JsonDocument.Parse(json);
        return d.RootElement.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";
    }

    [Fact]
    public void A_book_is_read_through_each_chapter_end_popup_to_its_end_and_the_host_has_it_finished()
    {
        int code;
        List<(string Api, string Data)> sent;
        using (var session = new HeadlessSession(Options()))
        {
            code = session.Run();
            Assert.True(code == 0, session.Outcome);
            Assert.Equal(["c1a", "c1b", "c2a", "c2b"], session.PathTaken);
            Assert.Contains("book's end", session.Outcome);
            // Taken while the session lives; the block then disposes the session before its
            // host.db is opened below.
            sent = Out(session);
        }
        // Each chapter: the advert is watched (the host's policy), the doubled gift collected, the next chapter asked for.
        var collects = sent.Where(r => r.Api == "nx_end_diamondgiftcollect").ToList();
        Assert.Equal([("c1", "1"), ("c2", "1")], collects.Select(r => (Field(r.Data, "chapter_id"), Field(r.Data, "doubleMark"))));
        Assert.Equal(["c1", "c2"], sent.Where(r => r.Api == "nx_get_next_chapter").Select(r => Field(r.Data, "chapter_id")));

        using var db = HostDatabase.Open(Path.Combine(Data, "host.db"));
        var book = BookLibrary.Load(Library).Book("bk")!;
        Assert.True(ContinuePoint.IsFinished(book, db));
        // 20 from Options, then 5 × 2 for c1 and 5 × 2 for c2, 40 in all.
        Assert.Equal(20 + 10 + 10, db.Wallet().Diamonds);
    }

    /// <summary>
    /// Numbers given as strings still count as a gift, collected once in each of the two chapters.
    /// The other rows are valid JSON of the wrong shape and must lead to no collect, yet the
    /// reading still has to go on.
    /// </summary>
    [Theory]
    [InlineData("""{"diamondQuantity":"5","diamondId":"g","doubleMark":"0","rewardMultiplier":"1"}""", 2)]
    [InlineData("""{"diamondQuantity":"a lot"}""", 0)]
    [InlineData("""{"diamondQuantity":{"n":5}}""", 0)]
    [InlineData("""[5]""", 0)]
    [InlineData("\"not json\"", 0)]
    [InlineData("null", 0)]
    public void An_end_gift_answer_with_string_numbers_or_garbage_still_leaves_the_chapter_end(string result, int collects)
    {
        using var session = new HeadlessSession(Options());
        // The real delegate is kept before it is replaced; calling the property inside the lambda
        // would call the lambda itself.
        var deliver = session.Endpoint.SendAnswer!;
        // The closing quote in the match keeps nx_end_diamondgiftcollect answers untouched.
        // Everything from the first Result key on is dropped, then the row's value and one brace
        // close the envelope again.
        session.Endpoint.SendAnswer = text => deliver(text.Contains("\"nx_end_diamondgift\"", StringComparison.Ordinal)
            ? text[..text.IndexOf("\"Result\":", StringComparison.Ordinal)] + "\"Result\":" + result + "}"
            : text);
        var code = session.Run();
        Assert.True(code == 0, session.Outcome);
        Assert.Equal(["c1a", "c1b", "c2a", "c2b"], session.PathTaken);
        Assert.Equal(collects, Out(session).Count(r => r.Api == "nx_end_diamondgiftcollect"));
    }
}
