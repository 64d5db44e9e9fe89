/*
 * Runs the command line in-process through Program.Run and judges it by exit code and printed
 * text. The tests start from NewBook, which has the `new` verb write a complete book into a temp
 * folder; most then spoil one thing in its chapter ch1 and call `validate` or `pack`. Problems
 * give exit code 1, while warnings alone leave it at 0. xUnit builds a new instance for each test
 * case, so no two cases share a folder, and Dispose removes it afterwards.
 */
using Orvo.App.Commands;

namespace Orvo.App.Tests.Commands;

/// <summary>What an author meets first: a new book, then findings that say where a key belongs, warnings kept apart.</summary>
public class AuthoringCheckTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: the folder comes into being when the `new` verb writes the book
    /// under it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-authoring-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created does
        // not fail the test here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (int Code, string Output) Narrix(params string[] args)
    {
        // One writer takes both output and errors, so the assertions find a message whichever
        // stream it was written to.
        var output = new StringWriter();
        var code = Program.Run(args, output, output);
        return (code, output.ToString());
    }

    private string NewBook()
    {
        var book = Path.Combine(dir, "tale");
        // Checked here so that a failure to create the book is not mistaken for a finding of the
        // test that asked for it.
        Assert.Equal(0, Narrix("new", book, "--title", "A Tale").Code);
        return book;
    }

    [Fact]
    public void A_new_book_is_clean_and_a_full_folder_is_left_alone()
    {
        var book = NewBook();
        var (code, output) = Narrix("validate", book);
        Assert.Equal(0, code);
        Assert.DoesNotContain("warning", output);
        Assert.True(File.Exists(Path.Combine(book, "ch1.zip")));

        // The second `new` meets a folder that is already full: it must exit with 1 and leave
        // book.json with the same text.
        var before = File.ReadAllText(Path.Combine(book, "book.json"));
        Assert.Equal(1, Narrix("new", book).Code);
        Assert.Equal(before, File.ReadAllText(Path.Combine(book, "book.json")));
    }

    // One key set in the new chapter's node file (at the top, in role r1 or in a node), then what validate says.
    [Theory]
    [InlineData("root", "start_id", """{"next_id": "n001"}""", 1, "\"start_id\" does not belong here; it goes inside \"chat_info\"")]
    [InlineData("r1", "default_look", """{"skin": "skin1"}""", 1, "\"default_look\" does not belong here; it goes under the role's \"look\"")]
    [InlineData("r1", "hair", "\"hair1\"", 1, "\"hair\" does not belong here; it goes inside a look")]
    [InlineData("n003", "title", "\"x\"", 1, "\"title\" does not belong here; it goes in an entry of a node's \"selection_nodes\"")]
    [InlineData("n003", "show_pos", "\"before\"", 1, "entry of a node's \"special_scene\"")]
    [InlineData("n003", "nextid", "\"n004\"", 0, "warning: node n003: \"nextid\" is not a key the reader reads here; it is ignored (did you mean \"next_id\"?)")]
    [InlineData("n003", "type", "\"text\"", 1, "type \"text\" is not one the reader knows; the node is passed over (known types: chat, action, item, select_chat")]
    public void Findings_say_where_a_key_belongs(string where, string key, string value, int exit, string expected)
    {
        var book = NewBook();
        var file = Path.Combine(book, "ch1", "chat_2.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        // Anything but "root" and "r1" is taken as a node id under "chat_info", so a row such as
        // "n003" works only while the new book's chapter has that node.
        var target = where switch
        {
            "root" => root,
            "r1" => root["role_info"]!["r1"]!,
            _ => root["chat_info"]![where]!,
        };
        // The value is parsed as JSON, which is why string rows carry their own quotes. Assignment
        // adds a missing key and overwrites a present one, so the "type" row replaces the type of
        // n003.
        target[key] = System.Text.Json.Nodes.JsonNode.Parse(value);
        File.WriteAllText(file, root.ToJsonString());
        var (code, output) = Narrix("validate", Path.Combine(book, "ch1"));
        Assert.Contains(expected, output);
        Assert.Equal(exit, code);
    }

    /// <summary>
    /// Provokes exactly two warnings, an unused picture and a missing optional one, and expects
    /// both `validate` and an unforced `pack` to succeed.
    /// </summary>
    [Fact]
    public void Warnings_do_not_fail_a_chapter_or_stop_a_pack()
    {
        var ch = Path.Combine(NewBook(), "ch1");
        // The copy has a name that no node or role mentions, which makes it the unused picture.
        File.Copy(Path.Combine(ch, "res", "scene", "park.png"), Path.Combine(ch, "res", "scene", "spare.png"));
        // A look without "backext" takes the back hair named after its hair; that one is optional.
        var file = Path.Combine(ch, "chat_2.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        // Works together with the deletion below: without the key the picture's name is derived,
        // and without the file that derived name finds nothing.
        root["role_info"]!["r2"]!["look"]!["default_look"]!.AsObject().Remove("backext");
        File.WriteAllText(file, root.ToJsonString());
        File.Delete(Path.Combine(ch, "res", "role", "r2", "backext", "backext1.png"));
        var (code, output) = Narrix("validate", ch);
        Assert.Equal(0, code);
        Assert.Contains("warning: res/scene/spare.png: no node or role uses this picture", output);
        Assert.Contains("warning: role r2 look default_look: picture res/role/r2/backext/backext1 is not in the chapter (optional", output);
        Assert.Contains("ok (2 warnings)", output);
        Assert.Equal(0, Narrix("pack", ch, "--out", Path.Combine(dir, "w.zip")).Code);
    }

    /// <summary>
    /// The same `pack` line runs twice, differing only in --force: the first must exit with 1 and
    /// leave no zip, the second must write it.
    /// </summary>
    [Fact]
    public void A_chapter_with_problems_is_packed_only_when_forced()
    {
        var ch = Path.Combine(NewBook(), "ch1");
        File.Delete(Path.Combine(ch, "res", "scene", "park.png"));
        var zip = Path.Combine(dir, "p.zip");
        var (code, output) = Narrix("pack", ch, "--out", zip);
        Assert.Equal(1, code);
        Assert.Contains("picture res/scene/park is not in the chapter", output);
        Assert.False(File.Exists(zip));
        Assert.Equal(0, Narrix("pack", ch, "--out", zip, "--force").Code);
        Assert.True(File.Exists(zip));
    }

    [Fact]
    public void A_book_folder_checks_every_chapter_it_lists()
    {
        var book = NewBook();
        // The new list names ch2, which has neither folder nor package, while ch1 loses a picture
        // below. One run must report both, so a problem in one chapter may not end the check of
        // the others.
        File.WriteAllText(Path.Combine(book, "book.json"), """
            {"book_id": "tale", "chapters": [{"chapter_id": "ch1", "package": "ch1.zip"}, {"chapter_id": "ch2", "package": "ch2.zip"}]}
            """);
        // Only the source folder loses the picture; ch1.zip stays as `new` wrote it, so the
        // expected finding has to come from the folder.
        File.Delete(Path.Combine(book, "ch1", "res", "role", "r1", "skin", "skin1.png"));
        var (code, output) = Narrix("validate", book);
        Assert.Equal(1, code);
        Assert.Contains("ch1: role r1 look default_look: picture res/role/r1/skin/skin1 is not in the chapter", output);
        Assert.Contains("chapter ch2: neither its source folder ch2/ nor its package ch2.zip is in the book folder", output);

        // The samples' book: every chapter, the encrypted one through its password in book.json.
        Assert.Equal(0, Narrix("validate", ValidateTests.SamplesBook()).Code);
    }
}
