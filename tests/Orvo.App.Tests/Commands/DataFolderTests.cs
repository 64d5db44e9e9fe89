/*
 * Starts the built narrix.dll as a child process, so that XDG_DATA_HOME and HOME can be set for
 * that run alone, and then looks at what the run left on disk. Each case works under its own temp
 * folder, which holds the home, XDG and data paths side by side and is deleted when the case ends.
 */
using System.Diagnostics;

namespace Orvo.App.Tests.Commands;

/// <summary>A run writes only into its data folder, whatever the default folders are.</summary>
public class DataFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-datadir-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("a folder")]          // usable: it must stay empty
    [InlineData("below a file")]      // cannot be created at all
    public void Play_with_a_data_folder_keeps_every_file_there_and_does_not_need_the_default(string xdg)
    {
        var home = Path.Combine(dir, "home");
        var xdgHome = Path.Combine(dir, "xdg");
        if (xdg == "a folder") Directory.CreateDirectory(xdgHome);
        else
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "plain"), "x");
            // The parent is a regular file, so creating this path fails for every user, which a
            // permission bit would not ensure.
            xdgHome = Path.Combine(dir, "plain", "xdg");
        }
        var data = Path.Combine(dir, "data");
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "narrix.dll"), "play", "--headless", "--book", "moon_cafe", "--data-dir", data },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["XDG_DATA_HOME"] = xdgHome;
        info.Environment["HOME"] = home;
        using var p = Process.Start(info)!;
        // Both pipes are drained while the child runs; a full, unread pipe would block it until
        // the wait below gives up.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A guard against a hung child, not a timing.
        Assert.True(p.WaitForExit(120_000), "narrix did not exit");
        Assert.True(p.ExitCode == 0, output.Result + error.Result);

        Assert.True(File.Exists(Path.Combine(data, "records.db")), "the key-value records are not in the data folder");
        // The test itself never creates home, so finding it would prove that the run wrote there.
        Assert.False(Directory.Exists(home));
        if (xdg == "a folder") Assert.Empty(Directory.EnumerateFileSystemEntries(xdgHome));
    }
}
