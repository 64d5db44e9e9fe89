using Orvo.Host.State;

namespace Orvo.Host.Tests;

/// <summary>The report log stays a bounded window of the latest reports, however long the reading.</summary>
public class ReportWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-reports-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Old_reports_are_dropped_and_the_latest_kept_in_order()
    {
        var path = Path.Combine(dir, "host.db");
        var total = HostDatabase.ReportWindow * 2 + 7;
        using (var db = HostDatabase.Open(path))
            for (var i = 0; i < total; i++) db.AddReport("open", i.ToString());
        using var again = HostDatabase.Open(path);
        var kept = again.Reports(int.MaxValue);
        Assert.InRange(kept.Count, HostDatabase.ReportWindow, HostDatabase.ReportWindow + HostDatabase.ReportWindow / 10);
        // Contiguous up to the last one written: trimming takes only the oldest.
        for (var i = 0; i < kept.Count; i++) Assert.Equal((total - kept.Count + i).ToString(), kept[i].Payload);
    }
}
