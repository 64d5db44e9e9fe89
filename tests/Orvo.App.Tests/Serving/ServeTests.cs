/*
 * Tests the loopback file server directly over HTTP and then as the source of a chapter's scene
 * download. The constructor writes a site folder with one scene of random bytes named by its MD5,
 * and the servers log their requests to a shared writer that RequestLines reads back. The last
 * test runs the reader's loop on its own thread: Pump steps the host until a condition holds, and
 * Reports collects the download steps sent over the bridge.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Orvo.App.Serving;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Serving;

public sealed class ServeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvo-serve-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Filled from a fixed seed, so its MD5 name is the same each time; the lengths expected below
    /// follow from its 10,000 bytes.
    /// </summary>
    private readonly byte[] scene = new byte[10000];
    private readonly string name;
    private readonly StringWriter requests = new();

    /// <summary>
    /// Besides the scene it writes a dot file inside the site and a text file next to the site, for
    /// the requests that must get 404.
    /// </summary>
    public ServeTests()
    {
        new Random(5).NextBytes(scene);
        name = Convert.ToHexStringLower(MD5.HashData(scene)) + ".ab";
        Directory.CreateDirectory(Path.Combine(dir, "site", "scenes"));
        File.WriteAllBytes(Path.Combine(dir, "site", "scenes", name), scene);
        File.WriteAllText(Path.Combine(dir, "site", ".secret"), "hidden");
        File.WriteAllText(Path.Combine(dir, "outside.txt"), "outside");
    }

    /// <summary>
    /// StringWriter is not thread-safe and the server writes from other threads, so the writer is
    /// locked while it is read. Trimming removes the carriage return of Windows line ends.
    /// </summary>
    private string[] RequestLines
    {
        get { lock (requests) return requests.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); }
    }

    // Slow serving is for watching a download; what arrives must be what a plain server sends.
    [Fact]
    public async Task A_throttled_server_sends_the_same_lengths_ranges_and_bytes()
    {
        // Port 0 leaves the choice to the system, so the client has to take its base from
        // server.Address.
        await using var server = await LoopbackFileServer.StartAsync(Path.Combine(dir, "site"), 0, requests, throttle: 1_000_000);
        using var client = new HttpClient { BaseAddress = server.Address };

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "scenes/" + name));
        Assert.Equal(10000L, head.Content.Headers.ContentLength);
        Assert.Equal(scene, await client.GetByteArrayAsync("scenes/" + name));
        // A null end leaves the range open, "bytes=3000-": bytes 3000 to 9999, which are the 7,000
        // expected below.
        var ranged = new HttpRequestMessage(HttpMethod.Get, "scenes/" + name) { Headers = { Range = new RangeHeaderValue(3000, null) } };
        using var part = await client.SendAsync(ranged);
        Assert.Equal((HttpStatusCode.PartialContent, 7000L), (part.StatusCode, part.Content.Headers.ContentLength));
        Assert.Equal(scene[3000..], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_folder_is_served_on_loopback_with_HEAD_and_ranges_and_nothing_else()
    {
        await using var server = await LoopbackFileServer.StartAsync(Path.Combine(dir, "site"), 0, requests);
        using var client = new HttpClient { BaseAddress = server.Address };
        Assert.Equal("127.0.0.1", server.Address.Host);

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "scenes/" + name));
        Assert.Equal((HttpStatusCode.OK, 10000L), (head.StatusCode, head.Content.Headers.ContentLength));

        var ranged = new HttpRequestMessage(HttpMethod.Get, "scenes/" + name) { Headers = { Range = new RangeHeaderValue(3000, null) } };
        using var part = await client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(3000, part.Content.Headers.ContentRange!.From);
        Assert.Equal(scene[3000..], await part.Content.ReadAsByteArrayAsync());

        // Starts beyond the last byte, 9999, so there is nothing to send and the answer is 416,
        // not an empty 206.
        var past = new HttpRequestMessage(HttpMethod.Get, "scenes/" + name) { Headers = { Range = new RangeHeaderValue(20000, null) } };
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await client.SendAsync(past)).StatusCode);
        foreach (var refused in new[] { ".secret", "../outside.txt", "%2e%2e/outside.txt", "scenes/missing.ab" })
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(refused)).StatusCode);

        // A log line holds method, path and status, followed by the range if one was asked for;
        // the HEAD line below ends at its status.
        Assert.Contains($"GET /scenes/{name} 206 bytes=3000-", RequestLines);
        Assert.Contains($"HEAD /scenes/{name} 200", RequestLines);
    }

    /// <summary>
    /// Stands in for the native side and keeps the step of each Dynamic_effects_load call, in the
    /// order of the calls.
    /// </summary>
    private sealed class Reports : BridgeAdapter
    {
        public readonly List<string> Steps = new();

        protected override void UnityCallNative(string request)
        {
            using var d = JsonDocument.Parse(request);
            // Data is a string that itself holds JSON, so the request is parsed twice.
            using var data = JsonDocument.Parse(d.RootElement.GetProperty("Data").GetString()!);
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (data.RootElement.ValueKind == JsonValueKind.Object && data.RootElement.TryGetProperty("action", out var a) && a.GetString() == "Dynamic_effects_load")
                Steps.Add(data.RootElement.GetProperty("step").GetRawText());
        }

        protected override void PrintUnityLog(string log) { }
    }

    [Fact]
    public void A_chapter_scene_named_by_an_address_is_downloaded_on_the_first_read_and_taken_from_the_folder_after()
    {
        // A test thread that makes a loop is that loop's thread: nothing here awaits, or it would wait
        // for frames no one runs. The server starts and stops on the pool.
        var server = Task.Run(() => LoopbackFileServer.StartAsync(Path.Combine(dir, "site"), 0, requests)).GetAwaiter().GetResult();
        using var reading = TestSetup.OpenReading();
        var chapter = Path.Combine(dir, "book", "c1");
        Directory.CreateDirectory(chapter);
        // With two dollar signs, single braces are plain JSON and double ones insert values. The
        // server's address must end in a slash, as "scenes/" follows it directly.
        File.WriteAllText(Path.Combine(chapter, "chat_2.json"), $$"""
            { "role_info": {}, "chat_info": {
                "start_id": { "next_id": "n1" },
                "n1": { "id": "n1", "type": "chat", "content": "Rain.", "special_scene": [ { "type": "sc", "res": "rain", "url_android": "{{server.Address}}scenes/{{name}}" } ] } } }
            """);
        // This path and the StartUpdate hook are static and would leak into other tests, so both
        // old values are kept and put back in the finally block.
        var oldData = ChapterFiles.PersistentDataPath;
        ChapterFiles.PersistentDataPath = Path.Combine(dir, "data");
        var oldSeam = SceneDownloads.StartUpdate;
        SceneDownloads.StartUpdate = SceneDownloads.StartDownloads;
        var host = new HeadlessHost();
        // Set before the adapter is first asked for, since the cast below holds only if this
        // factory made it.
        APIManager.AdapterFactory = e => e.AddComponent<Reports>();
        var bridge = (Reports)APIManager.S.Adapter;
        try
        {
            var folder = Path.Combine(dir, "data", "SceneBgAB");
            for (var read = 1; read <= 2; read++)
            {
                // The reader reads a chapter inside the loop, so its awaits come back to the loop.
                StoryBoard? board = null;
                host.Loop.Scheduler.Post(() => board = new StoryBoard(chapter, new FileSystemChapterFiles()));
                // The board is null until the posted call has run, so the pattern covers both "not
                // made yet" and "not initialised yet".
                Pump(host, () => board is { IsInitialize: true });
                var file = DownLoadManager.GetInstance().WaitForFile(folder + "/" + name);
                // Result is read only once the task is complete; blocking on it earlier would stop
                // the very thread that runs the frames.
                Pump(host, () => file.IsCompleted);
                Assert.True(file.Result);
                Assert.Equal(scene, File.ReadAllBytes(Path.Combine(folder, name)));
            }
            // The second read found the file with its MD5 and asked the server nothing.
            Assert.Equal([$"HEAD /scenes/{name} 200", $"GET /scenes/{name} 200"], RequestLines);
            // The list is not cleared between the reads, so these are the steps of both together:
            // three, not two for each.
            Assert.Equal(["1", "2", "1"], bridge.Steps);
        }
        finally
        {
            ChapterFiles.PersistentDataPath = oldData;
            SceneDownloads.StartUpdate = oldSeam;
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Steps frames on the calling thread until the condition holds, and none if it holds already.
    /// The 30 seconds are real time, because the download runs on real threads, and the yield gives
    /// those a turn.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "timed out");
            host.Step();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
