/*
 * Reads two chapters in two separate sessions that share one data directory, and checks what the
 * second finds of the first. Chapter packs each chapter into the library, Read opens a session on
 * it, and the state is then looked up through the static NarrixManager.StoryBoard. That board
 * belongs to the latest reading, so each check has to follow its own Run.
 */
using Orvo.App.Hosting;
using Orvo.Narrix;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>What the reader saved in one chapter comes back in the next, through the host's copy.</summary>
public class CarryOverTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-carry-" + Guid.NewGuid().ToString("N"));

    public CarryOverTests()
    {
        Orvo.Engine.Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The default look wears cloth c1 and the party look c2, so the cloth alone tells which is on.
    /// The leading space keeps the first quote of the JSON apart from the string's delimiter.
    /// </summary>
    private const string Roles = """ "r1": { "name": "Mia", "look": { "default_look": { "cloth": "c1", "skin": "s1" }, "party": { "cloth": "c2" } } } """;

    /// <summary>
    /// The nodes are a JSON fragment without outer braces, and one of them must be named id +
    /// "_n1", where start_id points. This also creates the book's folder, so it has to run before
    /// book.json is written.
    /// </summary>
    private void Chapter(string id, string nodes)
    {
        var source = Path.Combine(dir, "src", id);
        Directory.CreateDirectory(Path.Combine(source, "res", "audio", "bgm"));
        File.WriteAllText(Path.Combine(source, "chat_2.json"),
            $$"""{ "role_info": { {{Roles}} }, "chat_info": { "start_id": { "next_id": "{{id}}_n1" }, {{nodes}} } }""");
        // Matches the bgm_id "song" and goes into both packages, so its absence from the second
        // snapshot is not for want of the file.
        File.WriteAllBytes(Path.Combine(source, "res", "audio", "bgm", "song.ogg"), [0x4F, 0x67, 0x67, 0x53]);
        var book = Path.Combine(dir, "lib", "bk");
        Directory.CreateDirectory(book);
        File.WriteAllBytes(Path.Combine(book, id + ".zip"), ChapterPackageWriter.Build(source, null));
    }

    /// <summary>
    /// Chapter 2 is opened with FromStart as well: that starts the chapter at its first node but
    /// must not lose what chapter 1 left. The "last" policy takes 8 out of the options 7 and 8.
    /// </summary>
    private HeadlessSession Read(string chapter) => new(new PlayOptions
    {
        Library = Path.Combine(dir, "lib"), DataDir = Path.Combine(dir, "data"), BookId = "bk", ChapterId = chapter,
        Choose = ChoicePolicy.Parse("last")!, FromStart = true, MaxSeconds = 300,
    });

    [Fact]
    public void Looks_and_choices_carry_over_and_the_chapter_music_does_not()
    {
        Chapter("c1", """
            "c1_n1": { "id": "c1_n1", "type": "blank", "prop": "change_look", "role_id": "r1", "look": "party", "next_id": "c1_n2" },
            "c1_n2": { "id": "c1_n2", "type": "blank", "prop": "bgm", "bgm_id": "song", "next_id": "c1_n3" },
            "c1_n3": { "id": "c1_n3", "type": "select_chat", "content": "Which?", "options": ["7", "8"] },
            "7": { "id": "7", "type": "option_chat", "content": "Tea", "next_id": "c1_n4" },
            "8": { "id": "8", "type": "option_chat", "content": "Coffee", "next_id": "c1_n4" },
            "c1_n4": { "id": "c1_n4", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "Bye", "end": true }
            """);
        Chapter("c2", """ "c2_n1": { "id": "c2_n1", "type": "chat", "role_id": "r1", "pos_id": "left", "content": "Again", "end": true } """);
        File.WriteAllText(Path.Combine(dir, "lib", "bk", "book.json"), """
            {"book_id": "bk", "book_name": "Book", "chapters": [
              {"chapter_id": "c1", "chapter_name": "One", "chapter_index": 1, "package": "c1.zip"},
              {"chapter_id": "c2", "chapter_name": "Two", "chapter_index": 2, "package": "c2.zip"}]}
            """);

        // The block disposes the first session before the second opens the same data directory.
        using (var first = Read("c1"))
        {
            Assert.True(first.Run() == 0, first.Outcome);
            var saved = NarrixManager.StoryBoard!.snapShot!.snapShotOther;
            // Proves the music was saved at all; without this the empty value after chapter 2
            // would show nothing.
            Assert.Equal("song", saved.ChapterBgm);
        }
        using var second = Read("c2");
        Assert.True(second.Run() == 0, second.Outcome);
        var board = NarrixManager.StoryBoard!;
        var other = board.snapShot!.snapShotOther;
        Assert.Equal("", other.ChapterBgm);                                   // bound to chapter 1
        Assert.Equal("c2", other.ChapterId);
        // This c2 is the cloth of the party look, not the chapter id. Without the carry-over the
        // role would wear c1, since chapter 2 has no change_look node.
        Assert.Equal("c2", board.GetRole("r1")!.GetRoleLook("")!.cloth);      // the change look of chapter 1
        Assert.True(board.IsSelectOption(1, "choice_8"));                   // the choice of chapter 1
    }
}
