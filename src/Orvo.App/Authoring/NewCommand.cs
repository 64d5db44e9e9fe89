/*
 * Creates a starter book that can be validated and read at once. Run refuses a target that is a
 * file or a folder with content, then has Write lay down the chapter source, adds book.json and
 * packs the source into the zip. The order matters: Write also creates the book folder, and the
 * packing step works from the finished chapter folder. Names have to agree across the pieces: the
 * role ids, looks, emotions and scene in the node file match the picture paths that Write uses.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.App.Commands;
using Orvo.Narrix.Util;
using SkiaSharp;

namespace Orvo.App.Authoring;

/// <summary>
/// `narrix new DIR [--title T]`: a book folder an author can read at once and then grow — a
/// "book.json", a chapter source folder "ch1/" (two roles, a background, a few lines, one choice,
/// an end) and its package "ch1.zip". Nothing is written into a folder that already holds files.
/// </summary>
public static class NewCommand
{
    /// <summary>
    /// Serves as folder name, package name, chapter_id in book.json and argument in the printed
    /// commands, so all of them change together.
    /// </summary>
    public const string ChapterId = "ch1";

    /// <summary>
    /// Expects the folder as the first positional argument. Returns 0 when the book is complete and
    /// 1 when the target is refused or the package cannot be written.
    /// </summary>
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        var dir = Path.GetFullPath(cl.Positional[0]);
        // A folder that exists but is empty is accepted.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
        {
            error.WriteLine($"narrix new: {dir} is not empty; give a new folder (nothing was written).");
            return 1;
        }
        // Directory.Exists is false for a file, so this case passes the test above and would
        // otherwise surface as an exception when the folder is created.
        if (File.Exists(dir))
        {
            error.WriteLine($"narrix new: {dir} is a file; give a new folder.");
            return 1;
        }
        var title = cl.Get("--title") ?? "My Story";
        // The id comes from the folder's name and not from the title, so --title changes only what
        // is displayed.
        var bookId = BookId(Path.GetFileName(dir));
        var chapter = Path.Combine(dir, ChapterId);
        // Creates the missing parent folders along with the chapter's, which is why book.json can
        // be written into dir straight after.
        Write(chapter);
        File.WriteAllText(Path.Combine(dir, "book.json"), BookJson(bookId, title));
        var package = Path.Combine(dir, ChapterId + ".zip");
        // By now the source and book.json are on disk, and they stay there if this write fails.
        if (!Orvo.Engine.Platform.AtomicFile.WriteAllBytes(package, ChapterPackageWriter.Build(chapter, null)))
        {
            error.WriteLine($"narrix new: {package} could not be written.");
            return 1;
        }

        // The printed read command takes the folder that holds the book as its library and names
        // the book by id.
        var library = Path.GetDirectoryName(dir)!;
        output.WriteLine($"A new book \"{title}\" (id {bookId}) in {dir}:");
        output.WriteLine($"  book.json      the book and its chapter list");
        output.WriteLine($"  {ChapterId}/           the chapter's source (docs/authoring.md describes every file)");
        output.WriteLine($"  {ChapterId}.zip        the chapter packed, as the reader opens it");
        output.WriteLine("Next:");
        output.WriteLine($"  narrix validate {Quote(dir)}");
        output.WriteLine($"  narrix read --library {Quote(library)} --book {bookId} --chapter {ChapterId} --data-dir DIR");
        output.WriteLine($"  after an edit: narrix pack {Quote(chapter)} --out {Quote(Path.Combine(dir, ChapterId + ".zip"))}");
        return 0;
    }

    /// <summary>
    /// Quotes only paths with a space, so that the printed commands can be pasted as they are.
    /// </summary>
    private static string Quote(string path) => path.Contains(' ') ? "\"" + path + "\"" : path;

    /// <summary>A book id from the folder's name: letters, digits and "_" only.</summary>
    internal static string BookId(string folderName)
    {
        // Each other character becomes one "_": "My Book-2" gives "my_book_2".
        var chars = folderName.ToLowerInvariant().Select(ch => char.IsAsciiLetterOrDigit(ch) ? ch : '_').ToArray();
        var id = new string(chars).Trim('_');
        // A name with no usable character, such as "???", is empty after trimming and falls back
        // to a fixed id. Longer ids are cut to 64 characters.
        return id.Length == 0 ? "my_story" : id.Length > 64 ? id[..64] : id;
    }

    /// <summary>
    /// Built as a JSON tree so that quotes or backslashes in the title are escaped. The package
    /// name is relative to the book folder.
    /// </summary>
    private static string BookJson(string bookId, string title)
    {
        var book = new JsonObject
        {
            ["book_id"] = bookId,
            ["book_name"] = title,
            ["chapters"] = new JsonArray(new JsonObject
            {
                ["chapter_id"] = ChapterId,
                ["chapter_name"] = "Chapter 1",
                ["chapter_index"] = 1,
                ["package"] = ChapterId + ".zip",
            }),
        };
        return book.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// The ids name the picture folders and the role_info entries, and the nodes in NodeFile refer
    /// to them literally, so a renamed role must be changed there too.
    /// </summary>
    private static readonly (string Id, string Name, ScaffoldArt.Figure Figure)[] Cast =
    [
        ("r1", "Ada", new(SKColor.Parse("#F1C7A5"), SKColor.Parse("#6B3E2E"), SKColor.Parse("#3F7CAC"), LongHair: true)),
        ("r2", "Sam", new(SKColor.Parse("#C68B62"), SKColor.Parse("#222028"), SKColor.Parse("#D9734E"), LongHair: false)),
    ];

    /// <summary>
    /// One face is drawn for each of these, as in "happy_1.png". An emotion used by a node in
    /// NodeFile has to be listed here to get its picture.
    /// </summary>
    internal static readonly string[] Emotions = ["neutral", "happy"];

    /// <summary>Writes the chapter's files into <paramref name="chapter"/>.</summary>
    internal static void Write(string chapter)
    {
        Directory.CreateDirectory(chapter);
        File.WriteAllText(Path.Combine(chapter, "chat_2.json"), NodeFile());
        Picture(chapter, "res/scene/park.png", ScaffoldArt.Background());
        foreach (var (id, _, figure) in Cast)
        {
            // The file names, such as "skin1.png", match the values of default_look in NodeFile.
            foreach (var part in new[] { "skin", "hair", "backext", "cloth" })
                Picture(chapter, $"res/role/{id}/{part}/{part}1.png", ScaffoldArt.Part(figure, part));
            foreach (var e in Emotions) Picture(chapter, $"res/role/{id}/emotion/{e}_1.png", ScaffoldArt.Face(e));
        }
    }

    /// <summary>
    /// Takes the entry with "/" as in a package, turns it into a path of this system and creates
    /// the folders on the way.
    /// </summary>
    private static void Picture(string chapter, string entry, byte[] png)
    {
        var path = Path.Combine(chapter, entry.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, png);
    }

    private static string NodeFile()
    {
        var roles = new JsonObject();
        foreach (var (id, name, _) in Cast)
            roles[id] = new JsonObject
            {
                ["name"] = name,
                ["look"] = new JsonObject
                {
                    ["default_look"] = new JsonObject { ["skin"] = "skin1", ["hair"] = "hair1", ["cloth"] = "cloth1", ["backext"] = "backext1" },
                },
            };
        // The start entry has no type or text and only points to the first node.
        var nodes = new JsonObject { ["start_id"] = new JsonObject { ["next_id"] = "n001" } };
        void Node(string id, JsonObject body)
        {
            // Key and id are set from one argument, so they cannot differ.
            body["id"] = id;
            nodes[id] = body;
        }
        Node("n001", new() { ["type"] = "action", ["scene_bg"] = "park", ["content"] = "Evening in the park. The lamps are coming on.", ["next_id"] = "n002" });
        // An ordinary string and not an interpolated one, so "${r1}" goes into the file as
        // written.
        Node("n002", new() { ["type"] = "chat", ["role_id"] = "r2", ["pos_id"] = "right", ["emotion"] = "happy", ["content"] = "${r1}! You came.", ["next_id"] = "n003" });
        Node("n003", new() { ["type"] = "chat", ["role_id"] = "r1", ["pos_id"] = "left", ["emotion"] = "neutral", ["content"] = "Of course. What did you want to show me?", ["next_id"] = "n004" });
        // The choice has no next_id of its own. The story goes on through o1 to n005 or through o2
        // to n006, and both meet again at n007, which ends it.
        Node("n004", new() { ["type"] = "select_chat", ["content"] = "Where do you go?", ["options"] = new JsonArray("o1", "o2") });
        Node("o1", new() { ["type"] = "option_chat", ["content"] = "Down to the lake.", ["next_id"] = "n005" });
        Node("o2", new() { ["type"] = "option_chat", ["content"] = "Stay on the bench.", ["next_id"] = "n006" });
        Node("n005", new() { ["type"] = "chat", ["role_id"] = "r2", ["pos_id"] = "right", ["emotion"] = "happy", ["content"] = "The lake it is. Mind the ducks.", ["next_id"] = "n007" });
        Node("n006", new() { ["type"] = "chat", ["role_id"] = "r2", ["pos_id"] = "right", ["emotion"] = "neutral", ["content"] = "Then let's watch the stars come out.", ["next_id"] = "n007" });
        Node("n007", new() { ["type"] = "action", ["content"] = "And that was only the beginning.", ["end"] = true });
        var root = new JsonObject { ["role_info"] = roles, ["chat_info"] = nodes };
        // The default encoder would write the apostrophe in "let's" as an escape code; the relaxed
        // one keeps the text readable for an author who edits it.
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }
}
