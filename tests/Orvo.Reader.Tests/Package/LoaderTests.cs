/*
 * Checks how FileUtil reads, saves, caches and hashes files, how ExtensionsResources hands out
 * resources, and how a keyboard height is scaled to the display. FileUtil keeps its open package,
 * caches and bundle delegates in static members, so the tests that touch it hold a PackageScratch,
 * which gives a temporary folder and calls Clear when disposed. Package tests place a zip beside a
 * chapter path, open it with UnzipFile, and only then read paths under that chapter. Loop work is
 * posted to a HeadlessHost, whose frames the test steps itself.
 */
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Package;

public class LoaderTests
{
    [Fact]
    public async Task Texts_come_from_the_package_uncached_and_from_disk_cached()
    {
        using var s = new PackageScratch();
        var chapter = s.PlaceFixture("python.zip");
        FileUtil.UnzipFile(chapter, "");
        Assert.Equal("{\"chats\":[{\"id\":\"1\",\"content\":\"你好, reader\"}]}\n", await FileUtil.LoadTextAsync(chapter + "/chat.json"));
        Assert.Null(await FileUtil.LoadTextAsync(chapter + "/missing.json"));
        // Neither the hit nor the miss inside the package may leave an entry, so the count is
        // still 0 here.
        Assert.Equal(0, FileUtil.jsonCache!.Count);

        FileUtil.Clear();
        var file = Path.Combine(s.Dir, "note.json");
        // The file opens with the three-byte UTF-8 mark, which must be gone from the text
        // returned.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8]);
        Assert.Equal("{\"a\":1}", await FileUtil.LoadTextAsync(file));
        File.Delete(file);
        Assert.Equal("{\"a\":1}", await FileUtil.LoadTextAsync(file));   // served from the text cache
        Assert.Null(await FileUtil.LoadTextAsync(Path.Combine(s.Dir, "none.json")));
    }

    [Fact]
    public void A_picture_read_on_a_worker_is_decoded_and_cached_back_on_the_loop_thread()
    {
        using var s = new PackageScratch();
        var host = new HeadlessHost();
        var file = Path.Combine(s.Dir, "p.png");
        File.WriteAllBytes(file, Orvo.Engine.Graphics.ImageCodec.EncodePng(Orvo.Engine.Graphics.Texture2D.Solid(2, 2, new Color(1, 0, 0))));
        var loopThread = Environment.CurrentManagedThreadId;
        // Set last in the posted work, so a value here also means the texture has been assigned.
        // It stays null if the load does not finish within the cap, and the thread check then
        // fails.
        int? resumedOn = null;
        Orvo.Engine.Graphics.Texture2D? texture = null;
        host.Loop.Scheduler.Post(async () =>
        {
            texture = await FileUtil.LoadTextureAsync(file);
            resumedOn = Environment.CurrentManagedThreadId;
        });

        // The read runs on a real worker thread, so frames are stepped until it hands back (capped, never slept).
        var cap = System.Diagnostics.Stopwatch.StartNew();
        while (resumedOn is null && cap.Elapsed < TimeSpan.FromSeconds(20)) host.Step();
        Assert.Equal(loopThread, resumedOn);
        Assert.Equal(2, texture!.Width);
        Assert.Equal([file], FileUtil.texture2DCache!.Keys);
    }

    [Fact]
    public async Task Saving_replaces_the_file_as_UTF8_without_a_mark()
    {
        using var s = new PackageScratch();
        var file = Path.Combine(s.Dir, "sub", "state.json");
        // The folder sub does not exist yet, so saving has to create it. The long text goes first
        // because a save that did not truncate would leave its tail behind the two bytes of é.
        Assert.True(FileUtil.SaveText(file, "first, much longer than the second"));
        Assert.True(FileUtil.SaveText(file, "é"));
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(file));
        Assert.True(await FileUtil.SaveTextAsync(file, "ü"));
        Assert.Equal("ü", FileUtil.LoadText(file));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
        Assert.Null(FileUtil.LoadText(Path.Combine(s.Dir, "none")));

        // A plain file sits where the path needs a folder, so the write cannot succeed; both saves
        // report that as false instead of throwing.
        var blocked = Path.Combine(s.Dir, "plain-file");
        File.WriteAllText(blocked, "x");
        Assert.False(FileUtil.SaveText(Path.Combine(blocked, "child.json"), "y"));
        Assert.False(await FileUtil.SaveTextAsync(Path.Combine(blocked, "child.json"), "y"));
    }

    [Fact]
    public void Bundles_go_through_the_installed_loader_once_and_are_unloaded_by_clear()
    {
        using var s = new PackageScratch();
        var chapter = s.PlaceZip("c1", ("res/scene/rain.ab", [7, 8, 9]));
        FileUtil.UnzipFile(chapter, "");
        var path = chapter + "/res/scene/rain.ab";

        // No delegate is set yet, so the load logs an error and gives null. That failure must not
        // be remembered, because the same path has to load below.
        Assert.Null(FileUtil.LoadABFromPath(path));
        Assert.Contains(s.Errors, l => l.Message.StartsWith("No bundle loader is installed"));

        var made = new List<(byte[] Data, string Name)>();
        var unloaded = new List<object>();
        // Returning a string built from the name shows which entry name the delegate received: the
        // path relative to the chapter folder.
        FileUtil.BundleFromBytes = (data, name) => { made.Add((data, name)); return "bundle:" + name; };
        FileUtil.BundleUnload = unloaded.Add;
        Assert.Equal("bundle:res/scene/rain.ab", FileUtil.LoadABFromPath(path));
        Assert.Equal("bundle:res/scene/rain.ab", FileUtil.LoadABFromPath(path));
        Assert.Single(made);
        Assert.Equal(new byte[] { 7, 8, 9 }, made[0].Data);
        Assert.Null(FileUtil.LoadABFromPath(chapter + "/res/scene/none.ab"));

        FileUtil.Clear();
        Assert.Equal(["bundle:res/scene/rain.ab"], unloaded);
        Assert.False(FileUtil.IsPackageOpen);
    }

    [Fact]
    public void A_bundle_loader_that_throws_logs_the_failure()
    {
        using var s = new PackageScratch();
        var chapter = s.PlaceZip("c1", ("res/scene/rain.ab", [7]));
        FileUtil.UnzipFile(chapter, "");
        FileUtil.BundleFromBytes = (_, _) => throw new InvalidDataException("bad manifest");
        Assert.Null(FileUtil.LoadABFromPath(chapter + "/res/scene/rain.ab"));
        Assert.Contains(s.Errors, l => l.Message.StartsWith("LoadABFromZip fail, entryName: res/scene/rain.ab, zipMd5: , Message: bad manifest"));
    }

    [Fact]
    public async Task Resources_load_through_the_engine_and_a_wrong_kind_gives_none()
    {
        using var s = new PackageScratch();
        var host = new HeadlessHost();
        var ops = new List<AsyncOperation<object>>();
        ExtensionsResources.Loader = path => { var op = new AsyncOperation<object>(); ops.Add(op); return op; };
        // Loader is static, so it is reset even when an assertion fails, or later tests would get
        // these operations.
        try
        {
            Task<string?>? asText = null;
            Task<Orvo.Engine.Graphics.Texture2D?>? asTexture = null;
            host.Loop.Scheduler.Post(() =>
            {
                asText = ExtensionsResources.LoadResourcesAsync<string>("Prefabs/Node/ChatUINode");
                asTexture = ExtensionsResources.LoadResourcesAsync<Orvo.Engine.Graphics.Texture2D>("Prefabs/Node/ChatUINode");
            });
            host.Step(3);
            Assert.False(asText!.IsCompleted);
            // Both requests receive a string. It fits the string request, while the texture
            // request cannot use it as a Texture2D and gives null rather than an exception.
            foreach (var op in ops) op.Complete("template");
            Assert.True(host.RunUntil(() => asText.IsCompleted && asTexture!.IsCompleted));
            Assert.Equal("template", await asText);
            Assert.Null(await asTexture!);

            // Without a replacement the engine's own resources answer: a path they refuse gives none.
            ExtensionsResources.Loader = null;
            Task<Orvo.Engine.Resources.TextAsset?>? missing = null;
            host.Loop.Scheduler.Post(() => missing = ExtensionsResources.LoadResourcesAsync<Orvo.Engine.Resources.TextAsset>("../outside"));
            Assert.True(host.RunUntil(() => missing?.IsCompleted == true));
            Assert.Null(await missing!);
        }
        finally { ExtensionsResources.Loader = null; }
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    public void Digests_are_lower_case_hex_of_the_UTF8_bytes(string text, string md5)
    {
        using var s = new PackageScratch();
        Assert.Equal(md5, FileUtil.GetMD5HashFromString(text));
        var file = Path.Combine(s.Dir, "t");
        File.WriteAllText(file, text);
        Assert.Equal(md5, FileUtil.GetMD5HashFromFile(file));
        // Hashing starts at the stream's current position: the two leading 9 bytes lie before it
        // and must not count.
        using var stream = new MemoryStream([9, 9, .. System.Text.Encoding.UTF8.GetBytes(text)]) { Position = 2 };
        Assert.Equal(md5, FileUtil.GetMD5HashFromStream(stream));
        // Assert.Throws wants exactly IOException, so a FileNotFoundException, which is a
        // subclass, would not pass: the failure has to be wrapped.
        var missing = Assert.Throws<IOException>(() => FileUtil.GetMD5HashFromFile(Path.Combine(s.Dir, "none")));
        Assert.StartsWith("GetMD5HashFromFile() fail, error:", missing.Message);
    }

    /// <summary>
    /// The rows fit area * systemHeight / screenHeight with the fraction dropped: 600 * 1344 / 2688
    /// = 300, and 600.9 at equal heights gives 600. A screen height of 0 gives 0 instead of a
    /// failed division.
    /// </summary>
    [Theory]
    [InlineData(600.9f, 2688, 2688, 600)]
    [InlineData(600f, 1344, 2688, 300)]
    [InlineData(1000f, 3000, 1000, 3000)]
    [InlineData(500f, 2688, 0, 0)]
    public void Keyboard_height_in_display_pixels(float area, int systemHeight, int screenHeight, int expected) =>
        Assert.Equal(expected, GetKeyBoardHeight.Compute(area, systemHeight, screenHeight));
}
