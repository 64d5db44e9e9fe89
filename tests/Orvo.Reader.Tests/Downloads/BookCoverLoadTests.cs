/*
 * Checks how a book cover gets on show: from the cached bundle if its MD5 is right, otherwise from
 * a download that is checked before it replaces the cache. Each test points the static
 * FileUtil.PersistentDataPath at the parent of the scratch folder and puts the old value back in a
 * finally block, so later tests are not affected. LoadBookCover hands back a task, and Pump steps
 * frames until it completes; then the requests, the cover's elements, the bridge calls and the
 * cache bytes are compared.
 */
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Downloads;

// Real transfers on loopback with real time-outs: they run alone, so a loaded machine cannot stall them.
[Collection(RunsAlone.Name)]
public class BookCoverLoadTests
{
    /// <summary>
    /// Two bundles with one name but different children differ in bytes and so in MD5, and the
    /// child found later tells which one was loaded.
    /// </summary>
    private static byte[] CoverBundle(string name, string child) =>
        new BundleBuilder(name).AddTemplate(name, $$"""{ "version": "1.0", "name": "{{name}}", "children": [ { "name": "{{child}}" } ] }""").Build();

    /// <summary>
    /// An empty request list means the network must not be touched. The second flag counts only
    /// when there is a cache file.
    /// </summary>
    public static TheoryData<string, bool, bool, string[], string?> Cases => new()
    {
        // what, a cache file first, whether it is the right one, requests, the cover's child (null: none shown)
        { "a cached cover with its MD5", true, true, [], "Frame" },
        { "a stale cached cover", true, false, ["HEAD", "GET"], "Frame" },
        { "no cached cover", false, false, ["HEAD", "GET"], "Frame" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_cover_is_shown_from_the_cache_or_a_checked_download(string what, bool cached, bool right, string[] requests, string? child)
    {
        using var s = new DownloadScratch();
        var bundle = CoverBundle("cover1", "Frame");
        var md5 = DownloadScratch.Md5(bundle);
        s.Server.Body = bundle;
        var oldData = FileUtil.PersistentDataPath;
        FileUtil.PersistentDataPath = Path.GetDirectoryName(s.Folder)!;
        try
        {
            var cache = Path.Combine(FileUtil.PersistentDataPath, "BookCovers", "cover1.ab");
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            // The stale file is a valid bundle too, so only its MD5 gives it away. If it were
            // shown, the child would be "Old" and the search for "Frame" would fail.
            if (cached) File.WriteAllBytes(cache, right ? bundle : CoverBundle("cover1", "Old"));
            var plain = new Element("Canvas");
            var cover = new Element("covers").AddComponent<BookCoverLoad>();
            cover.Options = DownloadScratch.Options();

            // Md5() gives lower-case hex, so passing it in upper case proves that the comparison
            // ignores case.
            var shown = cover.LoadBookCover(s.Server.Url("cover1"), "cover1", md5.ToUpperInvariant());
            s.Pump(() => shown.IsCompleted);

            Assert.True(shown.Result, what);
            Assert.Equal(requests, s.Server.Methods);
            Assert.NotNull(cover.Element.Find("BookCover/" + child));
            Assert.False(plain.ActiveSelf);
            Assert.Contains(s.Bridge.Requests, r => r.Api == "nx_close_mask");
            // Whichever way the cover came, the cache must end up holding the right bundle.
            Assert.Equal(bundle, File.ReadAllBytes(cache));
        }
        finally { FileUtil.PersistentDataPath = oldData; }
    }

    [Fact]
    public void A_wrong_download_keeps_the_old_cover_file_and_shows_nothing()
    {
        using var s = new DownloadScratch();
        var bundle = CoverBundle("cover1", "Frame");
        // A loadable bundle under the right name, but the MD5 passed below is that of the "Frame"
        // bundle, so only the checksum can reject it.
        s.Server.Body = CoverBundle("cover1", "Intruder");
        var oldData = FileUtil.PersistentDataPath;
        FileUtil.PersistentDataPath = Path.GetDirectoryName(s.Folder)!;
        try
        {
            var cache = Path.Combine(FileUtil.PersistentDataPath, "BookCovers", "cover1.ab");
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            var old = CoverBundle("cover1", "Old");
            File.WriteAllBytes(cache, old);
            var cover = new Element("covers").AddComponent<BookCoverLoad>();
            cover.Options = DownloadScratch.Options();

            var shown = cover.LoadBookCover(s.Server.Url("cover1"), "cover1", DownloadScratch.Md5(bundle));
            s.Pump(() => shown.IsCompleted);

            Assert.False(shown.Result);
            Assert.Null(cover.Element.Find("BookCover"));
            Assert.Equal(old, File.ReadAllBytes(cache));
            Assert.True(s.Logged(LogType.Warning, "MD5 mismatch"));
            // The mask is closed only for a cover that is shown; the test above expects this
            // request on success.
            Assert.DoesNotContain(s.Bridge.Requests, r => r.Api == "nx_close_mask");
        }
        finally { FileUtil.PersistentDataPath = oldData; }
    }
}
