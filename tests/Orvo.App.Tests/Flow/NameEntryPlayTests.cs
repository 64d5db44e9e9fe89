/*
 * Plays a chapter with a name panel and an item, then a second chapter, and checks that the name
 * reaches the texts of both. Chapter packs the nodes, Read opens a session with or without a typed
 * name, and TextWatch, a component living beside the session, collects the narration as it is
 * shown. The sessions share one data directory, through which the name has to pass, and the first
 * is disposed before the second starts.
 */
using System.Text.Json;
using Orvo.App.Hosting;
using Orvo.Engine.Graphics;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Flow;

/// <summary>The name panel and an item played as `narrix play` plays them, across two chapters through the host.</summary>
public class NameEntryPlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-name-" + Guid.NewGuid().ToString("N"));

    public NameEntryPlayTests()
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
    /// Mia is the name r1 keeps when nothing is typed. The spaces at both ends are harmless in
    /// JSON, and the first keeps the opening quote apart from the string's delimiter.
    /// </summary>
    private const string Roles = """ "r1": { "name": "Mia", "gender": "female" }, "r2": { "name": "Leo", "gender": "male" } """;

    /// <summary>
    /// The first node must be called id + "_n1", as start_id points there. Calling this also
    /// creates the book's folder, which book.json needs.
    /// </summary>
    private void Chapter(string id, string nodes)
    {
        var source = Path.Combine(dir, "src", id);
        Directory.CreateDirectory(Path.Combine(source, "res", "item"));
        File.WriteAllText(Path.Combine(source, "chat_2.json"),
            $$"""{ "role_info": { {{Roles}} }, "chat_info": { "start_id": { "next_id": "{{id}}_n1" }, {{nodes}} } }""");
        // A properly encoded image, 40 by 30 pixels at 4 bytes each, 4800 bytes before encoding.
        // Its name matches the item_res "cup".
        File.WriteAllBytes(Path.Combine(source, "res", "item", "cup.png"), ImageCodec.EncodePng(new Texture2D(40, 30, new byte[40 * 30 * 4])));
        var book = Path.Combine(dir, "lib", "bk");
        Directory.CreateDirectory(book);
        File.WriteAllBytes(Path.Combine(book, id + ".zip"), ChapterPackageWriter.Build(source, null));
    }

    private HeadlessSession Read(string chapter, string? name) => new(new PlayOptions
    {
        Library = Path.Combine(dir, "lib"), DataDir = Path.Combine(dir, "data"), BookId = "bk", ChapterId = chapter,
        FromStart = true, MaxSeconds = 300, Name = name,
    });

    /// <summary>Every text the narration box showed in full, frame by frame (the end node clears it when it closes).</summary>
    private sealed class TextWatch : Orvo.Engine.Component
    {
        /// <summary>
        /// Holds no empty text and no text twice in a row, so the last entry is the last line
        /// really shown, even after the box was cleared.
        /// </summary>
        public readonly List<string> Shown = new();

        protected override void LateUpdate()
        {
            // The stage, the box or its label may not exist in a given frame, so each step may
            // give null, and such a frame adds nothing.
            var box = (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<ActionUINode>().FirstOrDefault();
            var text = box?.Element.Find("Background/ContentText")?.GetComponent<TextLabel>()?.Text.TrimEnd();
            if (!string.IsNullOrEmpty(text) && (Shown.Count == 0 || Shown[^1] != text)) Shown.Add(text);
        }
    }

    /// <summary>
    /// Called once a session exists but before Run, so that no line is missed. DontDestroyOnLoad
    /// keeps the element when a scene is loaded.
    /// </summary>
    private static TextWatch Watch()
    {
        var e = new Orvo.Engine.Element("text watch");
        e.DontDestroyOnLoad();
        return e.AddComponent<TextWatch>();
    }

    /// <summary>
    /// Other messages, and reports whose action does not start with name_, become empty strings and
    /// are filtered out at the end. A kept one reads like "name_show:c1_n2".
    /// </summary>
    private static List<string> Reports(HeadlessSession s) => s.Traffic.Where(t => t.Dir == "out").Select(t =>
    {
        using var d = JsonDocument.Parse(t.Text);
        if (d.RootElement.GetProperty("API").GetString() != "nx_unity_report") return "";
        using var data = JsonDocument.Parse(d.RootElement.GetProperty("Data").GetString()!);
        var action = data.RootElement.GetProperty("action").GetString()!;
        return action.StartsWith("name_") ? action + ":" + data.RootElement.GetProperty("node_id").GetString() : "";
    }).Where(a => a.Length > 0).ToList();

    /// <summary>
    /// With null the panel is only shown and the name stays Mia. The typed name has its outer
    /// spaces removed, and adds a click and a modify report after the show.
    /// </summary>
    [Theory]
    [InlineData(null, "Mia", new[] { "name_show:c1_n2" })]
    [InlineData("  Zoë  ", "Zoë", new[] { "name_show:c1_n2", "name_click:c1_n2", "name_modify:c1_n2" })]
    public void The_name_given_on_the_panel_is_in_later_texts_and_in_the_next_chapter(string? typed, string name, string[] reports)
    {
        // This string is not interpolated, so ${r1} reaches the chapter as it stands, to be
        // replaced by the role's name during play.
        Chapter("c1", """
            "c1_n1": { "id": "c1_n1", "type": "chat", "role_id": "r2", "pos_id": "right", "content": "Who are you?", "next_id": "c1_n2" },
            "c1_n2": { "id": "c1_n2", "type": "select_role_name", "role_id": "r1", "content": "Your name", "next_id": "c1_n3" },
            "c1_n3": { "id": "c1_n3", "type": "item", "item_res": "cup", "next_id": "c1_n4" },
            "c1_n4": { "id": "c1_n4", "type": "action", "content": "Bye ${r1}", "end": true }
            """);
        Chapter("c2", """ "c2_n1": { "id": "c2_n1", "type": "action", "content": "Again, ${r1}?", "end": true } """);
        File.WriteAllText(Path.Combine(dir, "lib", "bk", "book.json"), """
            {"book_id": "bk", "book_name": "Book", "chapters": [
              {"chapter_id": "c1", "chapter_name": "One", "chapter_index": 1, "package": "c1.zip"},
              {"chapter_id": "c2", "chapter_name": "Two", "chapter_index": 2, "package": "c2.zip"}]}
            """);

        using (var first = Read("c1", typed))
        {
            var watch = Watch();
            Assert.True(first.Run() == 0, first.Outcome);
            Assert.Equal(["c1_n1", "c1_n2", "c1_n3", "c1_n4"], first.PathTaken);   // the item was tapped past
            Assert.Equal(reports, Reports(first));
            Assert.Equal("Bye " + name, watch.Shown[^1]);
        }
        // No name is given here, and role_info still says Mia, so Zoë can only come from what the
        // first session saved.
        using var second = Read("c2", null);
        var again = Watch();
        Assert.True(second.Run() == 0, second.Outcome);
        Assert.Equal(name, NarrixManager.StoryBoard!.GetRole("r1")!.GetRoleName());
        Assert.Equal("Again, " + name + "?", again.Shown[^1]);
    }
}
