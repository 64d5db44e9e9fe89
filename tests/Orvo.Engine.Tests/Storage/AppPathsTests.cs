/*
 * Checks how the data folder is chosen and how a file is replaced as a whole or not at all. The
 * path rules are tried through a resolver that takes its inputs as arguments, while the
 * command-line test goes through the process-wide AppPaths, which it must reset. The write tests
 * look at the returned bool, the old content and the folder listing together, since a failed write
 * must report false, keep the old content and leave no stray file.
 */
using Orvo.Engine.Platform;

namespace Orvo.Engine.Tests.Storage;

public class AppPathsTests
{
    [Theory]
    [InlineData("/over/ride", "/xdg", "/over/ride")]
    [InlineData(null, "/xdg/data", "/xdg/data/narrix")]
    [InlineData(null, "relative/data", "/home/u/.local/share/narrix")]   // relative XDG values are ignored
    [InlineData(null, "", "/home/u/.local/share/narrix")]
    [InlineData(null, null, "/home/u/.local/share/narrix")]
    public void Data_folder_resolution(string? overridePath, string? xdg, string expected)
    {
        // The variable lookup and the home folder are passed in, so the machine's own environment
        // cannot change the result. A lookup of another name gets null.
        var actual = AppPaths.ResolveDataDirectory(overridePath, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/u");
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Atomic_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        using var dir = new TempFolder();
        var path = dir.File("sub/state.json");
        Assert.True(AtomicFile.WriteAllText(path, "first"));
        Assert.True(AtomicFile.WriteAllBytes(path, "second"u8));
        Assert.Equal("second", File.ReadAllText(path));
        // The whole folder is listed, so a leftover temporary file would show up as a second name.
        Assert.Equal(new[] { "state.json" }, Directory.GetFiles(dir.File("sub")).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_writer_that_fails_half_way_keeps_the_old_content_in_every_form()
    {
        using var dir = new TempFolder();
        var path = dir.File("state.json");
        File.WriteAllText(path, "old");
        // Two bytes go out before the throw, so a writer working straight on the target would
        // leave "ne" there. InvalidDataException is not an IOException, yet it too must become
        // false.
        Assert.False(AtomicFile.Write(path, s => { s.Write("ne"u8); throw new InvalidDataException("source damaged"); }));
        Assert.False(await AtomicFile.WriteAsync(path, async s => { await s.WriteAsync("ne"u8.ToArray()); throw new IOException("disk gone"); }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void A_failed_atomic_write_keeps_the_old_content()
    {
        using var dir = new TempFolder();
        var path = dir.File("target");
        Directory.CreateDirectory(path);   // a folder where the file should go: the rename must fail
        // The file inside shows afterwards that the folder in the way was not removed to make
        // room.
        File.WriteAllText(Path.Combine(path, "inside"), "old");
        Assert.False(AtomicFile.WriteAllText(path, "new"));
        Assert.Equal("old", File.ReadAllText(Path.Combine(path, "inside")));
        Assert.Single(Directory.GetFileSystemEntries(dir.Path));
    }
}

public class AppPathsFolderTests
{
    [Fact]
    public void The_command_line_folder_is_used_and_an_uncreatable_one_falls_back_without_throwing()
    {
        using var dir = new TempFolder();
        // The finally block runs before dir is deleted, so the shared AppPaths does not keep
        // pointing at a removed folder.
        try
        {
            // The option is given here as one argument with "=" and further down as two; the
            // arguments around it must be passed over.
            AppPaths.ApplyCommandLine(["read", "--data-dir=" + dir.File("data"), "--book", "b1"]);
            Assert.Equal(dir.File("data"), AppPaths.DataDirectory);
            Assert.True(Directory.Exists(AppPaths.LogsDirectory));
            Assert.Equal(dir.File("data/tmp"), AppPaths.TempDirectory);
            Assert.Equal(dir.File("data/x.db"), AppPaths.DataFile("x.db"));

            // A plain file stands where the parent folder would have to be, so the folder below it
            // cannot be created.
            File.WriteAllText(dir.File("a file"), "");
            AppPaths.ApplyCommandLine(["--data-dir", dir.File("a file/data")]);
            var fallback = AppPaths.DataDirectory;
            Assert.NotEqual(dir.File("a file/data"), fallback);
            Assert.True(Directory.Exists(fallback));
        }
        finally { AppPaths.SetDataDirectory(null); }
    }
}
