/*
 * Checks the download manager with whole lists: which entries are fetched, what is reported on the
 * way and how it goes on after a bad entry. TwoFiles puts files on the lying server and builds the
 * list, Manager() supplies the manager with short time-outs, and Pump steps frames until the
 * progress view or a WaitForFile task tells the end. In the reported steps "1" is the start, "2"
 * the end of a complete update and "3" a failed entry.
 */
using Orvo.Engine;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Downloads;

// Real transfers on loopback with real time-outs: they run alone, so a loaded machine cannot stall them.
[Collection(RunsAlone.Name)]
public class DownLoadManagerTests
{
    /// <summary>Two files on the server, each named by its MD5; the first <paramref name="present"/> of them already downloaded.</summary>
    private static List<BundleInfo> TwoFiles(DownloadScratch s, int present = 0)
    {
        var list = new List<BundleInfo>();
        for (var i = 0; i < 2; i++)
        {
            // The sizes are 6000 and 6001 bytes, which is where the running totals of 6000 and
            // 12001 in the log come from. Different seeds give different MD5 names.
            var body = DownloadScratch.Bytes(6000 + i, 10 + i);
            var name = DownloadScratch.Md5(body) + ".ab";
            s.Server.Files[name] = body;
            if (i < present) File.WriteAllBytes(Path.Combine(s.Folder, name), body);
            list.Add(new BundleInfo(s.Folder, s.Server.Url(name), name));
        }
        return list;
    }

    private static DownLoadManager Manager()
    {
        var manager = DownLoadManager.GetInstance();
        manager.Options = DownloadScratch.Options();
        return manager;
    }

    [Fact]
    public void Two_missing_files_report_the_start_progress_one_half_and_one_and_the_end()
    {
        using var s = new DownloadScratch();
        var view = new Element("curtain").AddComponent<FakeProgressView>();
        var list = TwoFiles(s);
        var called = new List<string>();

        Manager().StartUpdate(list, called.Add);
        s.Pump(() => view.Ended);

        Assert.Equal(["1", "2"], s.Steps);
        // Progress is files done over files listed, 1 of 2 and then 2 of 2, while the length adds
        // up: 6000, then 6000 + 6001 = 12001.
        Assert.True(s.Logged("updating...   progress:0.5   filealllength:6000"));
        Assert.True(s.Logged("updating...   progress:1   filealllength:12001"));
        // The callback is for files that were already there, as the next test shows, so two
        // downloaded files leave it uncalled.
        Assert.Empty(called);
        foreach (var info in list) Assert.Equal(s.Server.Files[info.FileName], File.ReadAllBytes(Path.Combine(s.Folder, info.FileName)));
        Assert.Equal(1f, view.Fractions[^1]);
        // Equal to its own sorted copy means that the progress never went back.
        Assert.Equal(view.Fractions.Order(), view.Fractions);
    }

    [Fact]
    public void A_present_file_is_called_back_and_only_the_missing_one_is_fetched()
    {
        using var s = new DownloadScratch();
        var list = TwoFiles(s, present: 1);
        var called = new List<string>();
        var manager = Manager();

        manager.StartUpdate(list, called.Add);
        // The wait is on the file itself, because with one file already present step "2" is not
        // reported.
        var second = manager.WaitForFile(list[1].Path + "/" + list[1].FileName);
        s.Pump(() => second.IsCompleted);

        Assert.True(second.Result);
        Assert.Equal([list[0].Url], called);
        Assert.Equal(["1"], s.Steps);   // progress counts downloaded files only: one of two never reaches the end
        Assert.Equal(["HEAD", "GET"], s.Server.Methods);
    }

    [Fact]
    public void A_failed_entry_is_reported_and_the_next_one_still_comes()
    {
        using var s = new DownloadScratch();
        var list = TwoFiles(s);
        // The name still carries the MD5 of the first body, so these bytes must fail the check.
        s.Server.Files[list[0].FileName] = DownloadScratch.Bytes(6000, 99);   // a wrong body for the first
        var old = new byte[] { 1, 2, 3 };
        var first = Path.Combine(s.Folder, list[0].FileName);
        File.WriteAllBytes(first, old);
        // After this the list is a wrong body, a refused address, a good file. The argument reads
        // list[1] before the insert, and that good entry is list[2] from then on.
        list.Insert(1, new BundleInfo(s.Folder, "http://example.com/scenes/" + list[1].FileName, "x.ab"));
        var manager = Manager();

        manager.StartUpdate(list, null);
        var last = manager.WaitForFile(list[2].Path + "/" + list[2].FileName);
        s.Pump(() => last.IsCompleted);

        Assert.True(last.Result);
        Assert.Equal(old, File.ReadAllBytes(first));
        // One start for the whole update and one "3" for each of the two failures. The last file
        // arrives, but there is no "2" after failures.
        Assert.Equal(["1", "3", "3"], s.Steps);
        Assert.Contains("MD5 mismatch", s.Descs[1]);
        Assert.Contains("plain http", s.Descs[2]);
        Assert.True(s.Logged(LogType.Warning, list[0].Url + " was not downloaded"));
    }

    [Fact]
    public void A_stalled_or_cut_entry_leaves_the_old_file_and_a_log_line()
    {
        using var s = new DownloadScratch();
        var list = TwoFiles(s)[..1];
        var file = Path.Combine(s.Folder, list[0].FileName);
        var old = new byte[] { 9, 9 };
        File.WriteAllBytes(file, old);
        var manager = Manager();

        // Both rounds use one server, so the second must switch the stall off (-1), or the body
        // would stop at 100 bytes and never reach the cut at 3000.
        foreach (var lie in new Action<LyingServer>[] { l => l.StallAfter = 100, l => { l.StallAfter = -1; l.CutAfter = 3000; } })
        {
            lie(s.Server);
            manager.StartUpdate(list, null);
            var done = manager.WaitForFile(file);
            s.Pump(() => done.IsCompleted);
            Assert.Equal(old, File.ReadAllBytes(file));
        }
        // The same manager runs twice, so a failed update must leave it able to start the next.
        Assert.Equal(["1", "3", "1", "3"], s.Steps);
        Assert.Equal("ConnectionError or DataProcessingError or ProtocolError", s.Descs[1]);
        Assert.True(s.Logged(LogType.Warning, "no answer within 300 ms"));
        Assert.True(s.Logged(LogType.Warning, "the body ended after"));
    }

    [Fact]
    public void An_empty_list_does_nothing()
    {
        using var s = new DownloadScratch();
        Manager().StartUpdate([], null);
        Manager().StartUpdate(null, null);
        // A few frames, so that work started by mistake would have time to report or log
        // something.
        s.Host.Step(3);
        Assert.Empty(s.Steps);
        Assert.False(s.Logged("Start trying to update"));
    }
}
