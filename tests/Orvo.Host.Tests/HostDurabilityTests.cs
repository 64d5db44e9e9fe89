/*
 * Runs a separate probe process on the fixture's library and an absent database file, kills it
 * once it has printed its answer, and then reopens that file through the fixture. What the child
 * stored must be readable although it had no chance to close the database.
 */
using System.Diagnostics;

namespace Orvo.Host.Tests;

public class HostDurabilityTests
{
    [Fact]
    public void Wallet_purchase_and_position_survive_the_host_process_being_killed()
    {
        using var f = new HostFixture();
        // The fixture's constructor already opened a database here. It is closed and deleted
        // first, so everything read back later was written by the child.
        f.Db.Dispose();
        File.Delete(f.DbPath);

        using var probe = StartProbe(f.LibraryDir, f.DbPath);
        try
        {
            var read = probe.StandardOutput.ReadLineAsync();
            // A guard against a hung child, not a timing of the database.
            Assert.True(read.Wait(TimeSpan.FromSeconds(60)), "the probe did not answer");
            Assert.Equal("set", read.Result);
        }
        finally
        {
            probe.Kill();   // SIGKILL: no disposal, no checkpoint of the write-ahead log
            probe.WaitForExit(10_000);
        }
        Assert.True(probe.HasExited);

        f.Open();
        // Diamonds come first, then coins: a new wallet holds 50 and 100, and option 101 costs 10
        // coins, which leaves 90.
        Assert.Equal((50L, 90L), f.Db.Wallet());
        Assert.Equal(["101"], f.Db.Purchases("b1", "c1"));
        Assert.Equal(("n5", 3), f.Db.Position("b1", "c1"));
        Assert.Equal(("b1", "c1"), f.Db.LastRead());
        Assert.Equal("{\"roles\":[1]}", f.Db.ReadingState("b1"));
    }

    private static Process StartProbe(string library, string db)
    {
        var baseDir = AppContext.BaseDirectory;
        var apphost = Path.Combine(baseDir, OperatingSystem.IsWindows() ? "Orvo.HostKillProbe.exe" : "Orvo.HostKillProbe");
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { "exec", Path.Combine(baseDir, "Orvo.HostKillProbe.dll") } };
        // Appended after "exec" and the dll path when those are present, so the probe gets the
        // library first and the database second either way.
        info.ArgumentList.Add(library);
        info.ArgumentList.Add(db);
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        return Process.Start(info)!;
    }
}
