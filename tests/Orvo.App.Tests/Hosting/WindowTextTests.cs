/*
 * Reads the first chapter in a real window and checks that its lines showed their text. The child
 * process does the checking: an environment variable gives it a folder, and it writes report.txt
 * there with seen and lost lines and the place where it stopped. The test only waits for the child
 * and then reads that report.
 */
using System.Diagnostics;
using Orvo.App.Hosting;

namespace Orvo.App.Tests.Hosting;

public class WindowTextTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-window-text-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void In_the_window_every_line_of_chapter_one_up_to_its_first_choice_shows_its_text()
    {
        var check = Path.Combine(dir, "check");
        // The child's own limit of 300 seconds lies within the 400 second wait below.
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                "exec", Path.Combine(AppContext.BaseDirectory, "narrix.dll"), "read", "--book", "moon_cafe", "--chapter", "ch1", "--from-start",
                "--data-dir", Path.Combine(dir, "data"), "--window", "402x870", "--exit-after", "300",
            },
            Environment = { [WindowTextCheck.Variable] = check },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // A guard against a hung child, not a timing.
        Assert.True(p.WaitForExit(400_000), "narrix did not exit");
        var report = Path.Combine(check, "report.txt");
        Assert.True(File.Exists(report), "no report: " + error.Result);
        var lines = File.ReadAllLines(report);
        Assert.DoesNotContain(lines, l => l.StartsWith("lost ", StringComparison.Ordinal));
        // The lines that were lost when a bubble's closing fade outlived the next opening.
        foreach (var id in new[] { "c1_005", "c1_006", "c1_007", "c1_011", "c1_012" }) Assert.Contains("seen " + id, lines);
        // The last line shows that the run got as far as the first choice; a run that broke off
        // early could have no lost lines either.
        Assert.Equal("stopped at c1_014 (select_chat)", lines[^1]);
    }
}
