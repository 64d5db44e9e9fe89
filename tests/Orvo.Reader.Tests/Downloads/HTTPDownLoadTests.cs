/*
 * Checks the download of a single file, from the first request to the finished file. Constructing
 * an HTTPDownLoad starts it, so a test sets the server's lies and the files on disk beforehand. A
 * worker sends HEAD, then GET into a ".temp" file, which a later download can resume, and the
 * target is replaced only by a body that passes its check. Finish waits for that worker and steps
 * the frames that deliver the signal. Status is then 1 for success, -1 for failure and 0 for a
 * download that was closed.
 */
using Orvo.Engine;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Downloads;

// Real transfers on loopback with real time-outs: they run alone, so a loaded machine cannot stall them.
[Collection(RunsAlone.Name)]
public class HTTPDownLoadTests
{
    /// <summary>
    /// The callback receives the address, so the signals list shows both how often and for which
    /// address it was called.
    /// </summary>
    private static HTTPDownLoad Start(DownloadScratch s, List<string> signals, int timeoutMs = 300) =>
        new(s.Url, s.Folder, s.FileName, signals.Add, DownloadScratch.Options(timeoutMs));

    [Fact]
    public void A_present_file_with_its_MD5_is_signalled_at_once_without_the_network()
    {
        using var s = new DownloadScratch();
        File.WriteAllBytes(s.Target, s.Body);
        var signals = new List<string>();

        // There is no Finish here: the signal must have come by the time the constructor returns.
        var download = Start(s, signals);

        Assert.Equal([s.Url], signals);
        Assert.Equal(1, download.Status);
        Assert.Empty(s.Server.Requests);
        Assert.Empty(s.Steps);
    }

    /// <summary>
    /// A ".temp" is resumed only if its size can be placed within the announced length. 3000 of
    /// 10000 asks for the rest, 10000 leaves nothing to fetch, and 12000 cannot be a beginning of
    /// the file, so it starts again. Without a length on HEAD the partial file is not used either.
    /// A range that is refused or starts at the wrong place costs a second GET without a range.
    /// </summary>
    public static TheoryData<string, Action<LyingServer>, int, string[]> Answers => new()
    {
        // what, the lie, bytes of the ".temp" before, requests the server sees
        { "a resume from 3000", _ => { }, 3000, ["HEAD", "GET bytes=3000-"] },
        { "a whole .temp", _ => { }, 10000, ["HEAD"] },
        { "nothing yet", _ => { }, 0, ["HEAD", "GET"] },
        { "ranges ignored: the whole file from 0", l => l.Ranges = RangeAnswer.Ignore, 3000, ["HEAD", "GET bytes=3000-"] },
        { "ranges refused: again from 0", l => l.Ranges = RangeAnswer.Refuse, 3000, ["HEAD", "GET bytes=3000-", "GET"] },
        { "a range from the wrong place: again from 0", l => l.Ranges = RangeAnswer.WrongStart, 3000, ["HEAD", "GET bytes=3000-", "GET"] },
        { "a .temp longer than the file: again from 0", _ => { }, 12000, ["HEAD", "GET"] },
        { "no length anywhere: the whole body, counted by its MD5", l => { l.HeadHasLength = false; l.GetHasLength = false; }, 0, ["HEAD", "GET"] },
        { "no length on HEAD, a .temp: the whole body", l => l.HeadHasLength = false, 3000, ["HEAD", "GET"] },
        { "redirected on this machine", l => l.RedirectTo = "/moved/file.ab", 3000, ["HEAD", "HEAD", "GET bytes=3000-", "GET bytes=3000-"] },
        { "slow pieces, each within the time-out", l => { l.PieceSize = 2500; l.PieceDelay = TimeSpan.FromMilliseconds(250); }, 0, ["HEAD", "GET"] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_file_ends_whole_and_in_place(string what, Action<LyingServer> lie, int tempBytes, string[] requests)
    {
        using var s = new DownloadScratch();
        lie(s.Server);
        // A ".temp" longer than the file holds the file and then garbage.
        if (tempBytes > 0) File.WriteAllBytes(s.Temp, [.. s.Body.Take(tempBytes), .. DownloadScratch.Bytes(Math.Max(0, tempBytes - s.Body.Length), 7)]);
        var signals = new List<string>();

        // The slow body comes in 10000 / 2500 = 4 pieces, 250 ms apart, about a second in all. The
        // 1000 ms time-out must therefore measure the silence between pieces and not the whole
        // transfer.
        var download = Start(s, signals, timeoutMs: what.StartsWith("slow") ? 1000 : 2000);
        s.Finish(download);

        Assert.Equal(requests, s.Server.Methods);
        Assert.Equal(s.Body, File.ReadAllBytes(s.Target));
        Assert.False(File.Exists(s.Temp));
        // The total is 10000 even in the row where no answer announced a length, so it must then
        // come from the bytes received.
        Assert.Equal((1, 1f, 10000L), (download.Status, download.Progress, download.TotalLength));
        Assert.Equal([s.Url], signals);
        Assert.Equal(["1", "2"], s.Steps);
    }

    /// <summary>
    /// A kept size of 0 means that an empty ".temp" exists, and -1 that there is none. A cut at
    /// 4000 with a known length leaves a good beginning to resume. Without a length the shortfall
    /// shows only as a wrong MD5, and bytes that fail the MD5 are thrown away.
    /// </summary>
    public static TheoryData<string, Action<LyingServer>, string, int> Lies => new()
    {
        // what, the lie, the error, the ".temp" bytes kept for a resume (-1: none)
        { "a cut body", l => l.CutAfter = 4000, "the body ended after 4000 of 10000 bytes", 4000 },
        { "a body cut with no length announced", l => { l.CutAfter = 4000; l.HeadHasLength = false; l.GetHasLength = false; }, "MD5 mismatch", -1 },
        { "a wrong body", l => l.WrongBody = DownloadScratch.Bytes(10000, 2), "MD5 mismatch", -1 },
        { "a stall in the body", l => l.StallAfter = 2000, "no answer within 300 ms", 2000 },
        { "a stall on HEAD", l => l.StallHead = true, "no answer within 300 ms", 0 },
        { "redirected to plain http elsewhere", l => l.RedirectTo = "http://example.com/file.ab", "redirected to an address that is not fetched", 0 },
        { "404", l => l.Status = 404, "HTTP 404", 0 },
        { "500", l => l.Status = 500, "HTTP 500", 0 },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_failed_download_leaves_the_old_file_and_says_why(string what, Action<LyingServer> lie, string error, int keptTemp)
    {
        using var s = new DownloadScratch();
        lie(s.Server);
        // These 500 bytes sit under the target's name but do not match its MD5, so they do not
        // count as a present file and the download runs.
        var old = DownloadScratch.Bytes(500, 3);
        File.WriteAllBytes(s.Target, old);
        var signals = new List<string>();

        var download = Start(s, signals);
        s.Finish(download);

        Assert.Equal(-1, download.Status);
        Assert.Contains(error, download.Error);
        Assert.Equal(old, File.ReadAllBytes(s.Target));
        Assert.Equal(keptTemp, File.Exists(s.Temp) ? new FileInfo(s.Temp).Length : -1);
        Assert.Equal([s.Url], signals);   // the end is signalled on failure too
        Assert.Equal(["1", "3"], s.Steps);
        // The second report is the failure, and its description must carry the same reason as
        // Error.
        Assert.Contains(error, s.Descs[1]);
        Assert.True(s.Logged(LogType.Warning, "DownLoad Error:"), what);
    }

    [Fact]
    public void Close_keeps_the_partial_file_and_signals_nothing()
    {
        using var s = new DownloadScratch();
        s.Server.StallAfter = 5000;
        var signals = new List<string>();
        // A time-out of 30 seconds, so that the stall does not end the download before Close does.
        var download = Start(s, signals, timeoutMs: 30000);
        // The stall comes after 5000 of 10000 bytes, so a progress of 0.5 means that all the bytes
        // to come have arrived. No frames are stepped, so the worker itself must update Progress.
        Assert.True(SpinWait.SpinUntil(() => download.Progress >= 0.5f, TimeSpan.FromSeconds(30)));

        download.Close();
        s.Finish(download);
        // Another second of frames, in which a late signal would show.
        s.Host.RunFor(1);

        Assert.Equal(5000, new FileInfo(s.Temp).Length);
        Assert.False(File.Exists(s.Target));
        Assert.Empty(signals);
        Assert.Equal(0, download.Status);
        Assert.Equal(["1"], s.Steps);

        // The next download of the same file resumes where that one stopped.
        s.Server.StallAfter = -1;
        var again = Start(s, signals);
        s.Finish(again);
        Assert.Equal("GET bytes=5000-", s.Server.Methods.Last());
        Assert.Equal(s.Body, File.ReadAllBytes(s.Target));
    }

    [Fact]
    public void Two_downloads_of_one_file_fetch_it_once_and_both_signal()
    {
        using var s = new DownloadScratch();
        var signals = new List<string>();

        var first = Start(s, signals);
        // Started without waiting for the first. The second must not send requests of its own, yet
        // it must end with status 1 and signal as well.
        var second = Start(s, signals);
        s.Finish(first);
        s.Finish(second);

        Assert.Equal(["HEAD", "GET"], s.Server.Methods);
        Assert.Equal([s.Url, s.Url], signals);
        Assert.Equal((1, 1), (first.Status, second.Status));
        Assert.Equal(s.Body, File.ReadAllBytes(s.Target));
    }

    [Theory]
    [InlineData("../escape.ab", "not a plain file name")]
    [InlineData("sub/inner.ab", "not a plain file name")]
    [InlineData("noextension", "has no extension")]
    public void Names_that_are_no_plain_file_name_with_an_extension_are_not_downloaded(string name, string why)
    {
        using var s = new DownloadScratch();
        var download = new HTTPDownLoad(s.Url, s.Folder, name, null, DownloadScratch.Options());
        // A refused name must still mark the worker as done, or Finish would fail after 30
        // seconds.
        s.Finish(download);

        Assert.Equal(-1, download.Status);
        Assert.Contains(why, download.Error);
        Assert.Empty(s.Server.Requests);
        // "../escape.ab" would land in the parent of the download folder, so that parent may hold
        // nothing but the folder itself.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.GetDirectoryName(s.Folder)!), e => e != s.Folder);
    }

    [Theory]
    [InlineData(true, 1, "")]
    [InlineData(false, -1, "cannot be checked")]
    public void A_file_not_named_by_its_MD5_counts_only_by_an_announced_length(bool length, int status, string error)
    {
        using var s = new DownloadScratch();
        // Both answers must hide the length, since one on either could be used for the check.
        s.Server.HeadHasLength = s.Server.GetHasLength = length;
        var download = new HTTPDownLoad(s.Server.Url("plain.ab"), s.Folder, "plain.ab", null, DownloadScratch.Options());
        s.Finish(download);

        Assert.Equal(status, download.Status);
        Assert.Contains(error, download.Error);
        Assert.Equal(length, File.Exists(Path.Combine(s.Folder, "plain.ab")));
        // No ".temp" is left in either case: it has become the target, or it could not be checked
        // and was dropped.
        Assert.False(File.Exists(Path.Combine(s.Folder, "plain.temp")));
    }

    /// <summary>
    /// Plain http is accepted only for this machine, as in the other tests; the remaining rows fail
    /// on their scheme or for having none.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/scenes/a.ab", "plain http")]
    [InlineData("ftp://127.0.0.1/a.ab", "not an http(s) address")]
    [InlineData("file:///etc/passwd.ab", "not an http(s) address")]
    [InlineData("scenes/a.ab", "not an absolute address")]
    public void Addresses_other_than_https_or_loopback_http_are_not_fetched(string url, string why)
    {
        using var s = new DownloadScratch();
        var signals = new List<string>();

        var download = new HTTPDownLoad(url, s.Folder, "a.ab", signals.Add, DownloadScratch.Options());
        s.Host.Step(2);

        Assert.Equal(-1, download.Status);
        Assert.Contains(why, download.Error);
        // A refused address still signals and reports a start and a failure, so a caller that
        // waits for the signal is not left hanging.
        Assert.Equal([url], signals);
        Assert.Equal(["1", "3"], s.Steps);
    }
}
