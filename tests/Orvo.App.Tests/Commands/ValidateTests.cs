/*
 * Checks the validate command on the sample chapters, on an encrypted package and on small
 * chapters written for one problem each. Chapter lays out such a folder in the temp folder, Run
 * parses the arguments and calls ValidateCommand, and the tests look for pieces of the messages.
 * Errors give exit code 1, warnings alone still give 0, and wrong usage gives 2. SamplesBook also
 * serves the explore tests.
 */
using Orvo.App.Commands;

namespace Orvo.App.Tests.Commands;

public class ValidateTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-validate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates the folder; the DirectoryNotFoundException that Delete then
        // throws is an IOException, so it is swallowed here as well.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries towards the root and returns the first
    /// samples/library/moon-cafe it meets, so it does not depend on the working directory or on the
    /// depth of the build folder. The tests must run from somewhere below the folder that holds
    /// samples; otherwise it throws, which names the cause better than a failed assert later.
    /// </summary>
    internal static string SamplesBook()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "samples", "library", "moon-cafe");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("samples/library/moon-cafe not found above the test folder");
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        // The parser's own message is dropped and its result taken as not null, even for a bare
        // "validate"; the exit code 2 for that case comes from ValidateCommand.
        var cl = CommandLine.Parse(["validate", .. args], out _)!;
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ValidateCommand.Run(cl, output, error);
        // Output comes first and errors after it, so callers can search for a message without
        // knowing which writer received it.
        return (code, output + error.ToString());
    }

    [Theory]
    [InlineData("ch1")]
    [InlineData("ch2")]
    [InlineData("ch3")]
    public void The_sample_chapters_are_valid(string chapter)
    {
        var (code, output) = Run(Path.Combine(SamplesBook(), chapter));
        Assert.True(code == 0, output);
    }

    [Fact]
    public void A_packed_and_encrypted_sample_is_valid_too()
    {
        Directory.CreateDirectory(dir);
        var orvo = Path.Combine(dir, "ch2.orvo");
        var packOut = new StringWriter();
        Assert.Equal(0, PackageCommands.Run("pack", [Path.Combine(SamplesBook(), "ch2"), "--out", orvo, "--password", "MoonCafeNight#16"], packOut, packOut));
        Assert.Equal(0, Run(orvo, "--password", "MoonCafeNight#16").Code);
        // Both passwords have 16 characters, so length cannot be the reason for the refusal. A
        // wrong password counts as a failure (1), not as wrong usage (2).
        Assert.Equal(1, Run(orvo, "--password", "WrongWrongWrong!").Code);
    }

    /// <summary>
    /// Writes the chapter to the subfolder "c". The operation and script files appear only when
    /// given, so the plain cases also show that a chapter may lack them.
    /// </summary>
    private void Chapter(string chat, string? operation = null, string? lua = null)
    {
        Directory.CreateDirectory(Path.Combine(dir, "c", "res", "scene"));
        File.WriteAllText(Path.Combine(dir, "c", "chat_2.json"), chat);
        if (operation is not null) File.WriteAllText(Path.Combine(dir, "c", "operation.json"), operation);
        if (lua is not null) File.WriteAllText(Path.Combine(dir, "c", "condition_function.lua"), lua);
        // One byte gives a file that exists but does not decode as a picture. With it the scene
        // folder is not empty, so the bg2 case fails over the name alone.
        File.WriteAllBytes(Path.Combine(dir, "c", "res", "scene", "bg1.png"), [0x89]);
    }

    /// <summary>
    /// One role with one look that has no parts: r2 and "party" are then unknown, while r1 itself
    /// needs no part pictures.
    /// </summary>
    private const string Roles = """{"r1": {"name": "A", "look": {"default_look": {}}}}""";

    /// <summary>
    /// Each case pairs a chapter with a fragment of the message it must cause. Only the fragment is
    /// searched for, so other messages may stand beside it. The last text lacks its closing braces
    /// on purpose.
    /// </summary>
    [Theory]
    [InlineData("""{"chat_info": {"n1": {"type": "chat", "end": true}}}""", "no \"start_id\"")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "x"}, "n1": {"type": "chat", "end": true}}}""", "\"start_id\" leads to \"x\"")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "next_id": "gone"}}}""", "next_id \"gone\" is no node")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "select_chat", "options": ["o9"], "end": true}}}""", "option \"o9\" is no node")]
    [InlineData("""{"role_info": ROLES, "chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "role_id": "r2", "end": true}}}""", "role \"r2\" is not in")]
    [InlineData("""{"role_info": ROLES, "chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "role_id": "r1", "look": "party", "end": true}}}""", "look \"party\" is not a look")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "scene_bg": "bg2", "end": true}}}""", "picture res/scene/bg2")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "bgm_id": "song", "end": true}}}""", "sound res/audio/bgm/song")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "end": "yes"}}}""", "node n1")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "next_id_function": "Route", "end": true}}}""", "\"Route\" is not defined")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "special_scene": [{"type": "dx", "res": "boom"}], "end": true}}}""", "res/scene/boom.ab is not in")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "select_chat_res", "options": ["a", "b", "c", "d"], "end": true}, "a": {"type": "option_chat", "next_id": "n1"}, "b": {"type": "option_chat", "next_id": "n1"}, "c": {"type": "option_chat", "next_id": "n1"}, "d": {"type": "option_chat", "next_id": "n1"}}}""", "a picture choice with 4 options")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "select_role_name", "end": true}}}""", "a name entry without \"role_id\"")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "special_scene": [{"type": "sc", "res": "rain", "url_android": "http://cdn.example/a.ab"}], "end": true}}}""", "\"rain\" is never downloaded: plain http")]
    [InlineData("""{"chat_info": "nothing"}""", "no \"chat_info\"")]
    [InlineData("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat"}""", "not valid JSON")]
    public void Problems_are_named_with_their_place(string chat, string expected)
    {
        // ROLES is a bare word in the case texts and would not be valid JSON; it has to be
        // replaced before the file is written. Texts without it stay as they are.
        Chapter(chat.Replace("ROLES", Roles));
        var (code, output) = Run(Path.Combine(dir, "c"));
        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void A_missing_part_picture_is_a_warning_and_only_warnings_pass()
    {
        // The look names only hair9, yet two pictures are expected: hair/hair9 and
        // backext/backext9, which takes over the number. The emotion "glad" is looked up as
        // glad_1.
        Chapter("""{"role_info": {"r1": {"name": "A", "look": {"default_look": {"hair": "hair9"}}}}, "chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "role_id": "r1", "emotion": "glad", "end": true}}}""");
        var (code, output) = Run(Path.Combine(dir, "c"));
        Assert.True(code == 0, output);
        Assert.Contains("warning: role r1 look default_look: picture res/role/r1/hair/hair9 is not in the chapter", output);
        Assert.Contains("warning: role r1 look default_look: picture res/role/r1/backext/backext9", output);
        Assert.Contains("picture res/role/r1/emotion/glad_1 is not in the chapter", output);
    }

    [Fact]
    public void Operations_and_scripts_are_checked()
    {
        // Several faults at once, all of which must be reported in one run: an operation for the
        // unknown node n9, a number where coin_number needs a text, an action_type that is not
        // accepted, and a script whose second line does not parse.
        Chapter("""{"chat_info": {"start_id": {"next_id": "n1"}, "n1": {"type": "chat", "next_id_function": "Go", "end": true}}}""",
            """{"n9": {"playing": {"coin_number": 5, "action_type": "gold"}}}""",
            "function Go() GoToNode('n1') end\nfunction Broken( then");
        var (code, output) = Run(Path.Combine(dir, "c"));
        Assert.Equal(1, code);
        Assert.Contains("operation \"n9\" is for no node", output);
        Assert.Contains("action_type \"gold\"", output);
        Assert.Contains("coin_number must be a text", output);
        Assert.Contains("condition_function.lua:", output);
        // Go stands in the same script as the syntax error but must still count as defined, or the
        // one mistake would bring a second, misleading message.
        Assert.DoesNotContain("\"Go\" is not defined", output);
    }

    [Fact]
    public void Usage_and_missing_input_have_their_own_codes()
    {
        Assert.Equal(2, Run().Code);
        Assert.Equal(1, Run(Path.Combine(dir, "nothing-here")).Code);
    }
}
