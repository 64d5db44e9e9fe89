/*
 * Feeds argument lists to Program.Run and checks the exit code together with which of the two
 * streams got the text. Wrong lines must explain themselves on the error stream, while help and
 * the version go to the output stream alone. One test stops at CommandLine.Parse and only asks
 * whether documented lines are accepted. The last two tests run `play --headless` against a
 * library, and look at its messages for missing content and at the files it leaves on disk.
 */
using Orvo.App.Commands;
using Orvo.Engine.Platform;

namespace Orvo.App.Tests.Commands;

/// <summary>The command line as a user meets it: wrong lines, help and the version, all without a window.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Keeps the two streams apart, since the tests also assert that the other one stayed empty.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row gives the exit code, a part of the message, then the arguments. Rows worth keeping:
    /// in `read --book --chapter ch1` the next option is not swallowed as the value of --book; in
    /// `--max-seconds -3` the -3 is taken as a value and refused for its range; and in `play
    /// --frobnicate --help` the unknown option wins over the request for help.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown verb 'help'", "help")]
    [InlineData(2, "unknown verb 'frobnicate'", "frobnicate")]
    [InlineData(2, "unknown option --frobnicate", "--frobnicate")]
    [InlineData(2, "unknown option --frobnicate", "read", "--book", "b", "--frobnicate")]
    [InlineData(2, "--book ID is required", "read", "--chapter", "ch1")]
    [InlineData(2, "--book needs a value", "read", "--book", "--chapter", "ch1")]
    [InlineData(2, "--debug takes no value", "--debug=1")]
    [InlineData(2, "unexpected argument 'extra'", "validate", "a", "extra")]
    [InlineData(2, "FOLDER-OR-PACKAGE is missing", "validate")]
    [InlineData(2, "unknown option --verbose", "inspect", "x.zip", "--verbose")]
    [InlineData(2, "unexpected argument 'x'", "gallery", "x")]
    // play keeps 2 for "stuck": its usage errors have their own code.
    [InlineData(64, "unknown option --frobnicate", "play", "--headless", "--book", "b", "--frobnicate", "yes")]
    [InlineData(64, "unknown option --frobnicate", "play", "--frobnicate", "--help")]
    [InlineData(64, "--max-seconds needs a value", "play", "--headless", "--book", "b", "--max-seconds")]
    [InlineData(64, "only --headless", "play", "--book", "b")]
    [InlineData(64, "--book ID is required", "play", "--headless")]
    [InlineData(64, "--choose takes", "play", "--headless", "--book", "b", "--choose", "sideways")]
    [InlineData(64, "--max-seconds takes a positive number", "play", "--headless", "--book", "b", "--max-seconds", "-3")]
    [InlineData(64, "--wallet takes", "play", "--headless", "--book", "b", "--wallet", "gold=3")]
    public void A_wrong_line_is_a_usage_error_that_says_what_is_wrong(int code, string says, params string[] args)
    {
        var (exit, output, error) = Run(args);
        Assert.Equal(code, exit);
        Assert.Contains(says, error);
        // Whatever the mistake, the message must also point to the help, and nothing may reach the
        // output stream, where a script would read results.
        Assert.Contains("--help", error);
        Assert.Empty(output);
    }

    /// <summary>
    /// Each row pairs a line with fragments its help must contain. They include the exit codes, so
    /// the text for `play` must say 64 for wrong usage where `read` says 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "narrix read", "narrix play", "narrix validate", "--host-stdio", "narrix VERB --help" })]
    [InlineData(new[] { "-h" }, new[] { "narrix gallery" })]
    [InlineData(new[] { "play", "--help" }, new[] { "--choose POLICY", "--bridge-log FILE", "--max-seconds S", "--wallet", "64 wrong usage", "2 stuck" })]
    [InlineData(new[] { "read", "-h" }, new[] { "--at NODE", "--from-start", "--screenshot PATH", "2 wrong usage" })]
    [InlineData(new[] { "pack", "--help" }, new[] { "narrix pack FOLDER", "--out FILE", "--password P", "--force" })]
    [InlineData(new[] { "new", "--help" }, new[] { "narrix new DIR", "--title T", "must be new or empty" })]
    [InlineData(new[] { "explore", "--help" }, new[] { "--json", "--map FILE", "--budget N", "1 something found" })]
    [InlineData(new[] { "replay", "--help" }, new[] { "narrix replay LOG.jsonl", "--package FILE", "0 no difference" })]
    public void Each_verb_has_its_own_help(string[] args, string[] shows)
    {
        var (exit, output, error) = Run(args);
        Assert.Equal(0, exit);
        foreach (var text in shows) Assert.Contains(text, output);
        Assert.Empty(error);
    }

    [Fact]
    public void The_version_is_printed_by_itself()
    {
        // The pattern is tied to the start only: three numbers must follow the name, and a suffix
        // after them is allowed.
        var (exit, output, error) = Run("--version");
        Assert.Equal(0, exit);
        Assert.Matches(@"^narrix \d+\.\d+\.\d+", output);
        Assert.Empty(error);
    }

    [Fact]
    public void Every_documented_spelling_is_accepted()
    {
        // These lines are parsed and never run, so placeholder values such as "b" or "F" need not
        // exist. A new option belongs in the line of its verb; the assertions at the end use index
        // 1, so the `read` line must stay second.
        string[][] lines =
        [
            ["play", "--headless", "--book", "b", "--chapter", "c", "--library", "L", "--data-dir", "D", "--choose", "random:7", "--until", "book-end",
             "--max-seconds", "30", "--auto-pay", "no", "--member", "1", "--wallet", "diamonds=1,coins=2", "--from-start", "--bridge-log", "F",
             "--name", "Zoë"],
            ["read", "--book", "b", "--chapter", "c", "--at", "n1", "--from-start", "--library", "L", "--data-dir=D", "--window", "400x800",
             "--font", "F", "--debug", "--screenshot", "S", "--exit-after", "2"],
            ["--library", "L", "--data-dir", "D", "--window", "400x800", "--font", "F", "--debug", "--screenshot", "S", "--exit-after", "2", "--host-stdio"],
            ["pack", "F", "--out", "x.orvo", "--password", "P"],
            ["unpack", "x.zip", "--out", "D"],
            ["inspect", "x.zip", "--password", "P"],
            ["validate", "F", "--password", "P"],
            ["gallery", "--out", "D", "--window", "400x800"],
        ];
        foreach (var line in lines)
        {
            // Parse returns null for a line it refuses and gives the reason in error, which the
            // assertion shows beside the line.
            var cl = CommandLine.Parse(line, out var error);
            Assert.True(cl is not null, string.Join(" ", line) + ": " + error);
        }
        // Covers both ways to give a value: "--at", "n1" as two arguments and "--data-dir=D" as
        // one.
        Assert.Equal("n1", CommandLine.Parse(lines[1], out _)!.Get("--at"));
        Assert.Equal("D", CommandLine.Parse(lines[1], out _)!.Get("--data-dir"));
    }

    /// <summary>
    /// The lines are well formed but name content that is not there, so the exit code is 1 and not
    /// the 64 that `play` uses for wrong usage. The message must list the valid choices: books for
    /// an unknown book, chapters for an unknown chapter.
    /// </summary>
    [Theory]
    [InlineData("nope", null, "no book 'nope' in the library at ", "its books are moon_cafe (ch1, ch2, ch3)")]
    [InlineData("moon_cafe", "ch9", "the book 'moon_cafe' has no chapter 'ch9'", "its chapters are ch1, ch2, ch3")]
    public void A_missing_book_or_chapter_lists_what_the_library_has(string book, string? chapter, string says, string lists)
    {
        // A data folder of its own keeps the listed books independent of what the user's library
        // holds.
        var data = Path.Combine(Path.GetTempPath(), "narrix-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A null chapter adds no arguments at all, so the first row leaves --chapter out
            // instead of passing an empty value.
            string[] args = ["play", "--headless", "--book", book, "--data-dir", data, .. chapter is null ? Array.Empty<string>() : ["--chapter", chapter]];
            var (exit, output, error) = Run(args);
            Assert.Equal(1, exit);
            Assert.Contains(says, error);
            Assert.Contains(lists, error);
            // A played run prints a line starting with "Path:", so its absence shows that nothing
            // was played.
            Assert.DoesNotContain("Path:", output);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void Play_without_a_data_folder_leaves_no_folder_of_its_own_behind()
    {
        // Read before TMPDIR changes, and listed before the run, so the last comparison can show
        // that the application's own temp folder gained nothing.
        var scratch = AppPaths.TempDirectory;
        var before = Directory.GetFileSystemEntries(scratch);
        var temp = Path.Combine(Path.GetTempPath(), "narrix-cli-tmp-" + Guid.NewGuid().ToString("N"));
        // Must exist before the run, because it is about to become the process's temp folder.
        Directory.CreateDirectory(temp);
        // Kept for the finally block. The variable belongs to the whole process, so later tests
        // would otherwise inherit a deleted folder; if it was unset, restoring null removes it
        // again.
        var tmpdir = Environment.GetEnvironmentVariable("TMPDIR");
        Environment.SetEnvironmentVariable("TMPDIR", temp);
        try
        {
            var (exit, output, _) = Run("play", "--headless", "--book", "moon_cafe", "--chapter", "ch3");
            Assert.Equal(0, exit);
            Assert.StartsWith("Path: c3_", output);
            // On Unix, Path.GetTempPath follows TMPDIR, so anything the run had left in the temp
            // folder would show up here.
            Assert.Empty(Directory.GetFileSystemEntries(temp));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TMPDIR", tmpdir);
            Directory.Delete(temp, true);
        }
        Assert.Equal(before, Directory.GetFileSystemEntries(scratch));
        // The samples are installed once, in the data folder, for the next run and the window app.
        Assert.True(File.Exists(Path.Combine(AppPaths.DataDirectory, "library", "moon-cafe", "ch3.zip")));
        // Looks into the real data folder, so it also fails if something other than this run has
        // put a host.db there.
        Assert.False(File.Exists(Path.Combine(AppPaths.DataDirectory, "host.db")));
    }
}
