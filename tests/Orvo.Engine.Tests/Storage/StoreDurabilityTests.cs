/*
 * Checks that values are on disk as soon as they are set, by having a child process set them and
 * then killing it. The child reports with one line on its output, is killed, and only then does
 * this process open the same database and read the values back.
 */
using System.Diagnostics;
using Orvo.Engine.Storage;

namespace Orvo.Engine.Tests.Storage;

public class StoreDurabilityTests
{
    [Fact]
    public void Values_set_survive_the_writing_process_being_killed()
    {
        using var dir = new TempFolder();
        var db = dir.File("prefs.db");
        const int count = 40;

        using var probe = StartProbe(db, count);
        try
        {
            // The kill has to wait for this line; earlier, a missing value could just mean it had
            // not been set yet.
            var line = ReadLine(probe, TimeSpan.FromSeconds(60));
            Assert.Equal("set", line);
        }
        finally
        {
            probe.Kill();   // SIGKILL: no finalisers, no disposal, no checkpoint
            probe.WaitForExit(10_000);
        }
        Assert.True(probe.HasExited);

        using var store = KeyValueStore.Open(db);
        Assert.Equal(KeyValueStoreState.Ready, store.State);
        for (var i = 0; i < count; i++)
        {
            // Neither default can be a right answer: with 0 as the integer default, a lost "n0"
            // would go unnoticed.
            Assert.Equal($"value {i} ✓", store.GetString($"s{i}", "lost"));
            Assert.Equal(i, store.GetInt($"n{i}", -1));
        }
    }

    private static Process StartProbe(string db, int count)
    {
        var baseDir = AppContext.BaseDirectory;
        var apphost = Path.Combine(baseDir, OperatingSystem.IsWindows() ? "Orvo.StoreKillProbe.exe" : "Orvo.StoreKillProbe");
        // Starts the probe's own executable if there is one, otherwise its dll through dotnet. The
        // database path and count are appended after that, so the probe gets the same two
        // arguments either way.
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { "exec", Path.Combine(baseDir, "Orvo.StoreKillProbe.dll") } };
        info.ArgumentList.Add(db);
        info.ArgumentList.Add(count.ToString());
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        return Process.Start(info)!;
    }

    /// <summary>The probe's first line; a guard against a hung child, not a timing of the store.</summary>
    private static string? ReadLine(Process p, TimeSpan timeout)
    {
        var read = p.StandardOutput.ReadLineAsync();
        // Null means the time ran out or the child closed its output without a line; both fail the
        // comparison with "set", and the finally block still ends the child.
        return read.Wait(timeout) ? read.Result : null;
    }
}
