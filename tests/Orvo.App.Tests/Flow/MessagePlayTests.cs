/*
 * Plays a chapter made of text messages with two choices, once for each policy, and checks that
 * the session gets through to the end node. Book writes the chapter and its library entry, and has
 * to run before the session is made. The path shows which reply was revealed, and the outgoing
 * reports show which answers were offered.
 */
using System.Text.Json;
using Orvo.App.Hosting;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>`narrix play` through a text-message conversation: it answers and reveals the reply through the phone itself.</summary>
public class MessagePlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-message-play-" + Guid.NewGuid().ToString("N"));
    private string Library => Path.Combine(dir, "lib");

    public MessagePlayTests() => Orvo.Engine.Log.ConsoleEnabled = false;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A JSON fragment spliced into every node but the last, which puts them in the conversation
    /// with r2. The node "end" lacks it, so the chapter also has to leave the messages.
    /// </summary>
    private const string M = "\"scene_type\": \"message\", \"with_id\": \"r2\"";

    /// <summary>
    /// The ids r1 and r2 are used twice: in role_info they are Mia and Leo, in chat_info the
    /// replies to Yes and No. The branches meet again at t1, a choice marked as mind, whose two
    /// options both go to "end".
    /// </summary>
    private void Book()
    {
        var source = Path.Combine(dir, "src", "c1");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "chat_2.json"), $$"""
            { "role_info": { "r1": { "name": "Mia" }, "r2": { "name": "Leo" } },
              "chat_info": { "start_id": { "next_id": "m1" },
                "m1": { "id": "m1", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Awake?", {{M}}, "next_id": "m2" },
                "m2": { "id": "m2", "type": "action", "content": "She smiles.", {{M}}, "next_id": "q1" },
                "q1": { "id": "q1", "type": "select_chat", "role_id": "r1", "pos_id": "left", "content": "", "options": ["o1", "o2"], {{M}} },
                "o1": { "id": "o1", "type": "option_chat", "content": "Yes", "next_id": "r1", {{M}} },
                "o2": { "id": "o2", "type": "option_chat", "content": "No", "next_id": "r2", {{M}} },
                "r1": { "id": "r1", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Great.", {{M}}, "next_id": "t1" },
                "r2": { "id": "r2", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Liar.", {{M}}, "next_id": "t1" },
                "t1": { "id": "t1", "type": "select_chat", "role_id": "r1", "pos_id": "left", "mind": true, "content": "Call him?", "options": ["p1", "p2"], {{M}} },
                "p1": { "id": "p1", "type": "option_chat", "content": "Call", "next_id": "end", {{M}} },
                "p2": { "id": "p2", "type": "option_chat", "content": "Sleep", "next_id": "end", {{M}} },
                "end": { "id": "end", "type": "chat", "role_id": "r1", "content": "Good night.", "end": true } } }
            """);
        var book = Path.Combine(Library, "bk");
        Directory.CreateDirectory(book);
        File.WriteAllText(Path.Combine(book, "book.json"), """
            {"book_id": "bk", "book_name": "Book", "chapters": [{"chapter_id": "c1", "chapter_name": "One", "package": "c1.zip"}] }
            """);
        File.WriteAllBytes(Path.Combine(book, "c1.zip"), ChapterPackageWriter.Build(source, null));
    }

    [Theory]
    [InlineData("first", "r1")]
    [InlineData("last", "r2")]
    public void The_player_answers_on_the_phone_reveals_the_reply_and_reaches_the_end(string choose, string reply)
    {
        Book();
        // No ChapterId and no FromStart are given, so the session has to find the book's only
        // chapter itself, in a data directory that is still empty.
        using var session = new HeadlessSession(new PlayOptions
        {
            Library = Library, DataDir = Path.Combine(dir, "data"), BookId = "bk", Choose = ChoicePolicy.Parse(choose)!, MaxSeconds = 300,
        });
        Assert.Equal(0, session.Run());
        // Options do not appear in the path, only the nodes they lead to: "first" takes o1 and so
        // plays r1, "last" takes o2 and plays r2.
        Assert.Equal(["m1", "m2", "q1", reply, "t1", "end"], session.PathTaken);
        // The phone's own answer cards were shown, for both choices.
        var shown = session.Traffic.Where(t => t.Dir == "out" && t.Text.Contains("optionShow", StringComparison.Ordinal))
            .Select(t => Field(Field(t.Text, "Data"), "option_id")).ToList();
        // Both options of q1 come before both of t1, whatever was chosen. The inner Field takes
        // Data out of the envelope as JSON text, and the outer one reads option_id from that.
        Assert.Equal(["o1", "o2", "p1", "p2"], shown);
    }

    /// <summary>
    /// Handles both levels: the envelope, whose Data is a string and comes back unquoted, ready to
    /// be parsed again, and the report inside it. A key that is missing gives an empty string.
    /// </summary>
    private static string Field(string json, string key)
    {
        using var d = JsonDocument.Parse(json);
        return d.RootElement.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";
    }
}
