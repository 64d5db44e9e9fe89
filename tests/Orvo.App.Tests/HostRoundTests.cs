/*
 * Follows one chapter request from NXAPIManager through the desktop adapter to the host endpoint
 * and back, and compares the answer as exact text. The library folder, the database and the
 * endpoint are set up first, then the link is attached to the adapter of the open reading, and
 * only then is the request sent. The answer arrives while the host is being stepped.
 */
using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.State;

namespace Orvo.App.Tests;

public class HostRoundTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-round-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Finds no entry in any package, so the answer checked here has to come from book.json and the
    /// database alone.
    /// </summary>
    private sealed class NoPackages : IPackageReader
    {
        public string? ReadText(string packagePath, string? password, string entryName) => null;
    }

    [Fact]
    public void The_chapter_request_reaches_the_host_and_its_answer_carries_the_book()
    {
        var book = Path.Combine(dir, "lib", "tea");
        Directory.CreateDirectory(book);
        File.WriteAllText(Path.Combine(book, "book.json"), """
            {"book_id": "tea", "book_name": "Tea Caf\u00e9",
             "chapters": [{"chapter_id": "t1", "chapter_name": "First", "chapter_index": 1, "package": "t1.orvo", "unzip_password": "0123456789abcdef", "free_options": [7]}]}
            """);
        // A single byte will do, as only the path of this file shows up in the answer.
        File.WriteAllBytes(Path.Combine(book, "t1.orvo"), [0]);
        using var reading = TestSetup.OpenReading();
        var host = new HeadlessHost();
        // The defaults 80, 3 and 2 differ from one another, so a mix-up between discount, option
        // count and material count would show in the expected text.
        using var db = HostDatabase.Open(Path.Combine(dir, "host.db"), new HostDefaults { MemberStatus = 0, MemberDiscount = 80, FreeOptionCount = 3, FreeMaterialCount = 2 });
        var endpoint = new HostEndpoint(BookLibrary.Load(Path.Combine(dir, "lib")), db, new PolicyPrompts(true, false), new NoPackages());
        endpoint.Select("tea", "t1");
        var link = new DesktopHostLink(endpoint);
        link.Attach((DesktopAdapter)APIManager.S.Adapter);

        var traffic = new List<string>();
        ((DesktopAdapter)APIManager.S.Adapter).Traffic += (d, _, t) => traffic.Add(d + " " + t);
        string? result = null;
        NXAPIManager.GetChapter((_, r) => result = r);
        Assert.Null(result); // never inside the request call
        Assert.True(host.RunUntil(() => result is not null, 5));

        // JSON escapes backslashes, so a Windows path appears with each one doubled; a path with
        // forward slashes is unchanged.
        var path = Path.Combine(book, "t1.orvo").Replace("\\", "\\\\");
        // The order of the keys matters, since whole strings are compared. The new database holds
        // no position, hence the empty node_id and the count of 0, and the accented letter must
        // come out as an escape again.
        var expected = "{\"book_progress\":{\"book_id\":\"tea\",\"book_name\":\"Tea Caf\\u00e9\",\"chapter_id\":\"t1\",\"chapter_name\":\"First\"," +
                       "\"chapter_index\":1,\"chapter_resource_path\":\"" + path + "\",\"member_status\":0,\"member_discount\":80," +
                       "\"node_id\":\"\",\"node_finishCount\":0,\"unzip_password\":\"0123456789abcdef\",\"is_debug\":0,\"discountType\":1," +
                       "\"vipPropFree\":0,\"shakeFlag\":0,\"freeOptions\":[7],\"freeMaterials\":[],\"freeOptionCount\":3,\"freeMaterialCount\":2," +
                       "\"AutoReadSwitch\":1,\"sparkCount\":5,\"singleWordTime\":0.5,\"book_end\":1},\"operations\":[]}";
        Assert.Equal(expected, result);
        // The prefix stops at Index, so the number given to the request is left open.
        Assert.StartsWith("out {\"API\":\"nx_get_chapter\",\"Data\":\"{}\",\"Index\":", traffic[0]);
        Assert.StartsWith("in {\"API\":\"nx_get_chapter\"", traffic[1]);
    }
}
