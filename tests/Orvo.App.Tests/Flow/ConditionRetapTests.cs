/*
 * Runs a small chapter whose first node names a Lua function to decide where to go, and checks the
 * path when that function fails, does nothing, names an unknown node or works. Each case writes
 * its own script into the package, reads the chapter once and compares the nodes played.
 */
using Orvo.App.Hosting;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>The headless player taps again where a tap did nothing, as a reader does after a condition function went nowhere.</summary>
public class ConditionRetapTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-retap-" + Guid.NewGuid().ToString("N"));

    public ConditionRetapTests()
    {
        Orvo.Engine.Log.ConsoleEnabled = false;
        LocalRecords.DeleteAll();
    }

    public void Dispose()
    {
        LocalRecords.DeleteAll();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The path's middle node is the verdict: n2 is n1's plain next_id, and n3 can only be reached
    /// through Route. Both lead on to n4, so each case can finish.
    /// </summary>
    [Theory]
    [InlineData("function Route() error('no way') end", "n1 n2 n4")]   // the function fails
    [InlineData("function Route() end", "n1 n2 n4")]                   // it ends without GoToNode
    [InlineData("function Route() GoToNode('nowhere') end", "n1 n2 n4")] // it names no node
    [InlineData("function Route() GoToNode('n3') end", "n1 n3 n4")]    // it goes somewhere: one tap
    public void A_node_whose_condition_function_went_nowhere_follows_its_next_id_on_the_next_tap(string script, string path)
    {
        var source = Path.Combine(dir, "src", "c1");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "chat_2.json"), """
            { "role_info": {}, "chat_info": { "start_id": { "next_id": "n1" },
              "n1": { "id": "n1", "type": "chat", "content": "Which way?", "next_id": "n2", "next_id_function": "Route" },
              "n2": { "id": "n2", "type": "chat", "content": "The usual way.", "next_id": "n4" },
              "n3": { "id": "n3", "type": "chat", "content": "The scripted way.", "next_id": "n4" },
              "n4": { "id": "n4", "type": "chat", "content": "Home.", "end": true } } }
            """);
        // Has to lie beside chat_2.json before Build packs the folder, or n1's function would have
        // no script.
        File.WriteAllText(Path.Combine(source, "condition_function.lua"), script);
        var book = Path.Combine(dir, "lib", "bk");
        Directory.CreateDirectory(book);
        File.WriteAllText(Path.Combine(book, "book.json"),
            """{"book_id": "bk", "book_name": "Book", "chapters": [{"chapter_id": "c1", "chapter_name": "One", "package": "c1.zip"}]}""");
        File.WriteAllBytes(Path.Combine(book, "c1.zip"), ChapterPackageWriter.Build(source, null));

        // The limit ends a reading that stays stuck on n1, so that it fails instead of hanging.
        using var s = new HeadlessSession(new PlayOptions
        {
            Library = Path.Combine(dir, "lib"), DataDir = Path.Combine(dir, "data"), BookId = "bk", ChapterId = "c1",
            Choose = ChoicePolicy.Parse("first")!, FromStart = true, MaxSeconds = 120,
        });
        Assert.True(s.Run() == 0, s.Outcome);
        // A node tapped twice still stands in the path once: after a failed Route the path is n1
        // n2 n4, not n1 n1 n2 n4.
        Assert.Equal(path, string.Join(" ", s.PathTaken));
    }
}
