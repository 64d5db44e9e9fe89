/*
 * Tests the update of the reader's three content parts, from manifest to running reader. The early
 * tests call UpdateManifest and UpdatePlan directly, the next ones drive a ThreadManager worker
 * against a local LyingServer, and the later ones start a HotUptataManager and watch its launch
 * element. That element is switched off first, so its activation marks the moment the reader
 * starts. The last tests cover the update zip and the bundles served by ResourceManager. Settings
 * such as AppConst.WebUrl and ShippedContent are static, so they must be set before the component
 * that reads them starts.
 */
using System.Security.Cryptography;
using System.Text;
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Reader.Tests.Downloads;
using Orvo.Scripting;
using HotUtil = Orvo.Scripting.Util;

namespace Orvo.Reader.Tests.Scripting;

public class HotUpdateTests : ScriptFixture
{
    /// <summary>
    /// A fresh name for each test instance; the folder itself is created only by the test that
    /// ships content, so elsewhere the setting points at nothing.
    /// </summary>
    private readonly string shipped = Path.Combine(TestSetup.DataRoot, "shipped-" + Guid.NewGuid().ToString("N"));

    public HotUpdateTests() => UpdateSettings.Current.ShippedContent = shipped;

    /// <summary>
    /// Lower-case hex of the UTF-8 bytes, which matches the files here because File.WriteAllText
    /// writes UTF-8 without a byte order mark.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Parts are numbered from 1, and dataPath must end with a separator because the manifest's
    /// name is appended directly.
    /// </summary>
    private static void WriteLocal(int part, string text)
    {
        var dir = HotUtil.GetPaths(part).dataPath;
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + UpdateManifest.FileName, text);
    }

    [Theory]
    [InlineData("3", "5", "7", "3.5.7")]
    [InlineData(null, "5", null, "1.5.1")]
    [InlineData(null, null, null, "1.1.1")]
    public void The_version_is_each_parts_first_listed_version_and_a_part_without_a_manifest_counts_one(string? v1, string? v2, string? v3, string expected)
    {
        string?[] versions = [v1, v2, v3];
        // Each manifest opens with blank lines and ends with an entry of version 99: the blanks
        // must be skipped and the 99 ignored, so versions 3, 5 and 7 give 3.5.7.
        for (var i = 0; i < 3; i++)
            if (versions[i] is { } v) WriteLocal(i + 1, $"\n\nx.txt|{Md5("x")}|1|{v}\r\ny.txt|{Md5("y")}|1|99\r\n");
        Assert.Equal(expected, UpdatePlan.BuildVersion());
        // Built again, never appended to.
        Assert.Equal(expected, UpdatePlan.BuildVersion());
    }

    [Fact]
    public void A_missing_file_counts_its_size_and_raises_its_parts_version_and_a_present_one_is_kept()
    {
        // Old holds the versions known before this update; same.txt stands at 6 there but is
        // listed at 2 below.
        var part = new UpdatePart(1) { Old = new() { ["same.txt"] = "6" } };
        Directory.CreateDirectory(part.DataPath);
        File.WriteAllText(part.DataPath + "same.txt", "same");
        var lines = UpdateManifest.Parse($"a/b.txt|{Md5("b")}|120|4\r\nsame.txt|{Md5("same")}|4|2\r\n");

        Assert.Equal("4", lines[0].Version);
        Assert.True(UpdatePlan.Compare(part, lines[0]));
        // The 120 comes from the manifest's size field, as the file does not exist. Parts 2 and 3
        // are not in the list passed in, so their places keep the markers ver2 and ver3.
        Assert.Equal((120L, "4.ver2.ver3"), (part.Bytes, UpdatePlan.RenderNewVersion([part])));
        // Compare has also made the subfolder, ready for the download.
        Assert.True(Directory.Exists(part.DataPath + "a"));

        // Present with its MD5: nothing to fetch, and the larger of its old and listed versions stands.
        Assert.False(UpdatePlan.Compare(part, lines[1]));
        // The byte count stays at 120 because nothing more is fetched, while the part's version
        // rises from 4 to 6, the larger of 6 and 2.
        Assert.Equal((120L, "6"), (part.Bytes, part.Version));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("a\\b.txt")]
    [InlineData("C:/x.txt")]
    [InlineData("a//b.txt")]
    [InlineData("./a.txt")]
    public void A_manifest_name_that_could_leave_the_data_folder_is_refused(string name)
    {
        // The good entry after the refused one shows that parsing skips a bad line and carries on
        // with the rest.
        var lines = UpdateManifest.Parse($"{name}|{Md5("x")}|1|1\nok.txt|{Md5("x")}|1|1\n");
        Assert.Equal(["ok.txt"], lines.Select(l => l.Name));
        Assert.True(Logged(LogType.Error, $"'{name}' is refused"));
        // PathBelow applies the same rule by itself and answers null, so a caller has to check its
        // result before using it as a path.
        Assert.Null(UpdateManifest.PathBelow(HotUtil.DataPath, name));
    }

    // ---- the download worker --------------------------------------------------------------

    private List<NotiData> Download(ThreadManager worker, UpdateDownloadJob job)
    {
        // Runs one job to its end and returns every message collected until then. A job ends in
        // either UPDATE_DOWNLOAD or UPDATE_ERROR, so waiting for both lets callers examine
        // failures without running into the time limit.
        var messages = new List<NotiData>();
        worker.AddEvent(new NotiData(NotiData.UPDATE_DOWNLOAD, job), messages.Add);
        Assert.True(Host.RunUntil(() => messages.Any(m => m.evName is NotiData.UPDATE_DOWNLOAD or NotiData.UPDATE_ERROR), 30));
        return messages;
    }

    [Fact]
    public void A_downloaded_file_replaces_the_old_one_only_with_the_MD5_and_size_its_manifest_gives()
    {
        var body = Encoding.UTF8.GetBytes("print('new')");
        using var server = new LyingServer(body);
        var worker = new Element("Worker").AddComponent<ThreadManager>();
        var local = Path.Combine(HotUtil.DataPath, "hotfixlua", "Main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);

        // Same size, other bytes: a tampered file is refused at once, and the old one stays.
        var cases = new (string Said, byte[] Served, string Md5, long Size)[]
        {
            ("not the " + Convert.ToHexStringLower(MD5.HashData(body)), Encoding.UTF8.GetBytes("print('bad')"), Convert.ToHexStringLower(MD5.HashData(body)), body.Length),
            ("more than the 11 bytes", body, Convert.ToHexStringLower(MD5.HashData(body)), body.Length - 1),
        };
        // Both bodies are 12 bytes long. In the first case the size fits and only the MD5 differs;
        // in the second the MD5 is right but the job allows 11 bytes, so the size check has to
        // catch it.
        foreach (var c in cases)
        {
            // The old file is written anew for each case, so its survival is proved separately for
            // both faults.
            File.WriteAllText(local, "old");
            server.Body = c.Served;
            var before = server.Requests.Count;
            var messages = Download(worker, new UpdateDownloadJob(server.Url("Main.lua"), local, c.Md5, c.Size));
            var error = Assert.Single(messages, m => m.evName == NotiData.UPDATE_ERROR);
            Assert.Contains(c.Said, ((UpdateDownloadJob)error.evParam!).Error);
            Assert.Equal("old", File.ReadAllText(local));
            // Wrong content is final after one request, unlike a server error, which is tried
            // again.
            Assert.Equal(1, server.Requests.Count - before);
            // Main.lua must be the only file in the folder, so a refused download leaves no
            // partial file behind.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(local)!));
        }

        server.Body = body;
        var ok = Download(worker, new UpdateDownloadJob(server.Url("Main.lua"), local, Convert.ToHexStringLower(MD5.HashData(body)), body.Length));
        Assert.Contains(ok, m => m.evName == NotiData.UPDATE_DOWNLOAD && (string?)m.evParam == local);
        Assert.Contains(ok, m => m.evName == NotiData.UPDATE_PROGRESS && ((string)m.evParam!).EndsWith(" KB/S", StringComparison.Ordinal));
        // Each UPDATE_RECEIVED message carries the bytes since the previous one, not a running
        // total; only then do they add up to the 12 bytes of the body.
        Assert.Equal(body.Length, ok.Where(m => m.evName == NotiData.UPDATE_RECEIVED).Sum(m => (long)m.evParam!));
        Assert.Equal(body, File.ReadAllBytes(local));
    }

    [Fact]
    public void Each_request_is_tried_three_times_on_its_own_count_and_a_cancelled_one_is_a_failure()
    {
        // Status 500 makes each attempt fail at the server, before any content check matters.
        using var server = new LyingServer([1, 2, 3]) { Status = 500 };
        var worker = new Element("Worker").AddComponent<ThreadManager>();
        var md5 = Convert.ToHexStringLower(MD5.HashData(new byte[] { 1, 2, 3 }));
        foreach (var name in new[] { "a.bin", "b.bin" })
        {
            var job = new UpdateDownloadJob(server.Url(name), Path.Combine(HotUtil.DataPath, name), md5, 3);
            Assert.Contains(Download(worker, job), m => m.evName == NotiData.UPDATE_ERROR);
            // The count belongs to the job: the second file gets its own three tries, which makes
            // six requests in all.
            Assert.Equal(3, job.Errors);
        }
        Assert.Equal(6, server.Requests.Count);

        server.Status = 0;
        // The gate is never opened, so the seventh request stays unanswered until the worker is
        // destroyed.
        server.Gate = new TaskCompletionSource();
        var messages = new List<NotiData>();
        var cancelled = new UpdateDownloadJob(server.Url("c.bin"), Path.Combine(HotUtil.DataPath, "c.bin"), md5, 3);
        worker.AddEvent(new NotiData(NotiData.UPDATE_DOWNLOAD, cancelled), messages.Add);
        // The request must have reached the server before the worker goes, or the test would not
        // cancel a download in flight. This wait does not step the host.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 7, 10_000));
        Element.DestroyImmediate(worker.Element);
        // The callback still has to be told after the worker's element is gone; otherwise whoever
        // waits for the job would wait for ever.
        Assert.True(Host.RunUntil(() => messages.Count > 0, 30));
        Assert.Equal(NotiData.UPDATE_ERROR, Assert.Single(messages).evName);
        Assert.Contains("cancelled", cancelled.Error);
        Assert.False(File.Exists(cancelled.LocalFile));
    }

    /// <summary>
    /// 2048 bytes in 2 s are 1024 a second, hence 1.00 KB/S; 3 MB in 2 s reach the MB range and
    /// read 1.50 MB/S.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0.00 KB/S")]
    [InlineData(2048, 2, "1.00 KB/S")]
    [InlineData(3 * 1024 * 1024, 2, "1.50 MB/S")]
    public void The_speed_reads_in_KB_or_from_a_MB_a_second_in_MB(long bytes, double seconds, string text) =>
        Assert.Equal(text, ThreadManager.SpeedText(bytes, seconds));

    // ---- the check at start ---------------------------------------------------------------

    [Fact]
    public void A_manifest_that_does_not_come_in_time_ends_the_check_and_the_reader_starts_without_updating()
    {
        using var server = new LyingServer([]) { Gate = new TaskCompletionSource() };
        // The server's address ends in /scenes/, which is cut off because the update check adds
        // its own paths to WebUrl.
        AppConst.WebUrl = server.Url("").Replace("/scenes/", "/");
        var launch = new Element("Launch");
        launch.SetActive(false);
        new Element("Start").AddComponent<HotUptataManager>().launch = launch;

        // The limit of 30 leaves ample room for the 5 s after which the check gives up.
        Assert.True(Host.RunUntil(() => launch.ActiveSelf, 30));
        Assert.True(Logged(LogType.Warning, "OnUpdateFailed==========="));
        Assert.True(Logged(LogType.Warning, "no manifest within 5 s"));
        // One request in all: after the timeout neither the same manifest nor that of another part
        // is asked for.
        Assert.Single(server.Requests);
        Assert.True(GameManager.instance!.UpdateEnded);
        // No manifest may be saved, since a saved one would give the part a version whose files
        // never came.
        Assert.False(File.Exists(HotUtil.GetPaths(1).dataPath + UpdateManifest.FileName));
        Assert.Null(GameManager.instance.FailureScreen);
    }

    [Fact]
    public void A_failed_download_shows_the_failure_screen_once_and_its_retry_fetches_what_is_missing()
    {
        var good = Encoding.UTF8.GetBytes("abc");
        using var server = new LyingServer([]);
        // Every part lists x.txt; the server sends the same manifest for all three.
        server.Files["files.txt"] = Encoding.UTF8.GetBytes($"x.txt|{Convert.ToHexStringLower(MD5.HashData(good))}|3|2\n");
        // As long as the right content, so the size check passes and the MD5 alone rejects it.
        server.Files["x.txt"] = Encoding.UTF8.GetBytes("abd");
        AppConst.WebUrl = server.Url("").Replace("/scenes/", "/");
        var launch = new Element("Launch");
        launch.SetActive(false);
        new Element("Start").AddComponent<HotUptataManager>().launch = launch;

        Assert.True(Host.RunUntil(() => GameManager.instance?.FailureScreen is not null, 30));
        var manager = GameManager.instance!;
        // Three more steps give a second failure screen the chance to appear, so that the single
        // canvas below means something.
        Host.Step(3);
        Assert.Single(manager.Element.GetComponentsInChildren<Orvo.Engine.UI.Canvas>());
        Assert.False(launch.ActiveSelf);
        Assert.Contains("MD5", manager.FailReason);
        Assert.False(File.Exists(HotUtil.GetPaths(1).dataPath + "x.txt"));

        // Checking again finds the same fault, and builds the same version, not a longer one.
        var version = AppConst.Version;
        manager.FailureScreen!.Find("UpDateErrorUI/Panel/Recheck")!.GetComponent<Orvo.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(Host.RunUntil(() => GameManager.instance?.FailureScreen is not null, 30));
        // No part has a saved manifest yet, so each counts as 1; a repeated check must neither
        // raise the version nor append to it.
        Assert.Equal(("1.1.1", "1.1.1"), (version, AppConst.Version));

        // The server is put right before Retry is pressed, so the same job can now succeed.
        server.Files["x.txt"] = good;
        manager.FailureScreen!.Find("UpDateErrorUI/Panel/Retry")!.GetComponent<Orvo.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(Host.RunUntil(() => launch.ActiveSelf, 30), string.Join("\n", Logs.Select(l => l.Message)));
        Assert.Null(manager.FailureScreen);
        // Every part has its own folder, so the file and its manifest must arrive three times.
        // With version 2 listed in each, the result is 2.2.2.
        for (var part = 1; part <= 3; part++)
        {
            Assert.Equal(good, File.ReadAllBytes(HotUtil.GetPaths(part).dataPath + "x.txt"));
            Assert.True(File.Exists(HotUtil.GetPaths(part).dataPath + UpdateManifest.FileName));
        }
        Assert.Equal("2.2.2", AppConst.Version);
    }

    /// <summary>An update server that refuses connections: the check ends at once and the reader starts.</summary>
    private Element StartWithServerDown()
    {
        // Port 0 lets the system choose a free port; stopping the listener then leaves an address
        // where nobody answers, so a connection is refused quickly instead of running into the 5 s
        // limit.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        AppConst.WebUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)port.LocalEndpoint).Port}/";
        port.Stop();
        var launch = new Element("Launch");
        launch.SetActive(false);
        new Element("Start").AddComponent<HotUptataManager>().launch = launch;
        Assert.True(Host.RunUntil(() => launch.ActiveSelf, 30));
        Assert.True(Logged(LogType.Warning, "OnUpdateFailed"));
        return launch;
    }

    [Fact]
    public void A_downloaded_start_script_runs_in_the_chapter_sandbox_and_its_functions_serve_the_chapter_scripts()
    {
        // Part 2 is the one whose Main.lua is run at start.
        var lua = HotUtil.GetPaths(2).dataPath;
        Directory.CreateDirectory(lua);
        // The script defines a function for later use and prints whether luanet, NLua's door to
        // .NET types, is visible to it.
        File.WriteAllText(lua + "Main.lua", """
            function UpdatedHelper() GoToNode("n9") end
            print("helpers ready")
            print(luanet == nil and "no bridge" or "bridge")
            """);
        StartWithServerDown();

        Assert.Contains(Logs, l => l.Message == "[lua] helpers ready");
        Assert.Contains(Logs, l => l.Message == "[lua] no bridge");
        // GoToNode inside the function shows up as WentTo in the result, so the call really ran
        // the update's code.
        Assert.Equal("n9", ScriptRunner.CallConditionFunction("UpdatedHelper").WentTo);
        // The next chapter starts from clean globals, with the update's functions again.
        ScriptRunner.ResetChapterEnvironment();
        Assert.Equal("n9", ScriptRunner.CallConditionFunction("UpdatedHelper").WentTo);
        // Nothing of it reached the trusted global environment.
        Assert.Null(Env.DoString("return UpdatedHelper")[0]);

        // A script that tries to leave the sandbox fails alone; the reader has started all the same.
        File.WriteAllText(lua + "Main.lua", "luanet.load_assembly('System')");
        // The first start has logged too; clearing makes sure that the error found below comes
        // from the second script.
        ClearLogs();
        StartWithServerDown();
        Assert.True(Logged(LogType.Error, "Story script error in the updated script Main.lua"));
    }

    [Fact]
    public void An_update_folder_that_cannot_be_made_ends_the_check_and_the_reader_starts()
    {
        Directory.CreateDirectory(LuaConst.PersistentDataPath);
        // A file at the folder's path makes creating the folder fail. The trailing slash has to
        // go, as a file cannot be written to a path that ends in one.
        File.WriteAllText(HotUtil.DataPath.TrimEnd('/'), "a file where the folder should be");
        StartWithServerDown();
        Assert.Contains(Logs, l => l.Type == LogType.Exception || (l.Type == LogType.Error && l.Message.Contains("the update", StringComparison.Ordinal)));
        Assert.True(GameManager.instance!.UpdateEnded);
    }

    [Fact]
    public void The_shipped_parts_start_the_data_folder_without_setting_an_updated_part_back()
    {
        var md5 = Md5("shipped");
        for (var part = 1; part <= 3; part++)
        {
            var folder = Path.Combine(shipped, HotUtil.PartName(part));
            Directory.CreateDirectory(Path.Combine(folder, "sub"));
            File.WriteAllText(Path.Combine(folder, "sub", "f.txt"), "shipped");
            File.WriteAllText(Path.Combine(folder, UpdateManifest.FileName), $"sub/f.txt|{md5}|7|2\n");
        }
        // Part 3 already has a manifest of version 9 but lacks the file itself, so it needs the
        // shipped file while keeping its own manifest.
        WriteLocal(3, $"sub/f.txt|{Md5("newer")}|5|9\n");
        StartWithServerDown();

        // Part 3 receives the file as well: missing files are filled in even where the manifest is
        // newer.
        for (var part = 1; part <= 3; part++)
            Assert.Equal("shipped", File.ReadAllText(HotUtil.GetPaths(part).dataPath + "sub/f.txt"));
        Assert.Equal("2", UpdateManifest.FirstVersion(File.ReadAllText(HotUtil.GetPaths(1).dataPath + UpdateManifest.FileName)));
        // Parts 1 and 2 take the shipped version 2 and part 3 keeps 9; copying its manifest too
        // would have given 2.2.2.
        Assert.Equal("2.2.9", AppConst.Version);
        Assert.True(Logged(LogType.Log, "Initialization complete! 100%"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_update_zip_is_kept_only_with_the_MD5_asked_for_and_either_way_the_reader_starts(bool rightMd5)
    {
        // These bytes are no real archive. The MD5 decides whether the file is kept, and the
        // reader has to start even though nothing can be unpacked.
        var zip = Encoding.UTF8.GetBytes("PK-not-really");
        using var server = new LyingServer(zip);
        var launch = new Element("Launch");
        launch.SetActive(false);
        var start = new Element("Start").AddComponent<HotUptataManager>();
        start.launch = launch;
        Host.Step();
        // Switched off again so that an activation during the first step cannot satisfy the wait
        // below.
        launch.SetActive(false);

        start.LoadHotUpdataFile(server.Url(HotUptataManager.ZipName), rightMd5 ? Convert.ToHexStringLower(MD5.HashData(zip)) : Md5("other"));
        Assert.True(Host.RunUntil(() => launch.ActiveSelf, 30));
        var local = Path.Combine(LuaConst.PersistentDataPath, HotUptataManager.ZipName);
        Assert.Equal(rightMd5, File.Exists(local));
        Assert.Equal(!rightMd5, Logged(LogType.Error, "the zip is refused"));
        // The manager is reached through a static instance, so it is removed before the second
        // load and before other tests.
        if (ResourceManager.instance is { } rm) Element.DestroyImmediate(rm.Element);

        // The zip in place with its MD5 is not fetched again.
        if (!rightMd5) return;
        launch.SetActive(false);
        var asked = server.Requests.Count;
        start.LoadHotUpdataFile(server.Url(HotUptataManager.ZipName), Convert.ToHexStringLower(MD5.HashData(zip)));
        // Checked without stepping the host: with the right zip in place, the whole path to the
        // reader runs inside the call.
        Assert.True(launch.ActiveSelf);
        Assert.Equal(asked, server.Requests.Count);
    }

    // ---- bundles --------------------------------------------------------------------------

    private const string Panel = """{ "version": "1.0", "name": "Panel", "children": [ { "name": "Updated" } ] }""";

    /// <summary>
    /// Writes the bundles, then the list that names them and their dependencies. The list is itself
    /// a bundle, stored under the name AppConst.HotfixRes with the JSON as a text asset.
    /// </summary>
    private static void WriteBundles(string folder, string list, params (string Name, byte[] Bytes)[] bundles)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in bundles)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        File.WriteAllBytes(Path.Combine(folder, AppConst.HotfixRes), new BundleBuilder(AppConst.HotfixRes).AddText(ResourceManager.ManifestAssetName, list).Build());
    }

    [Fact]
    public void Bundles_are_found_by_their_last_name_held_by_reference_counts_and_a_failed_load_answers_with_nothing()
    {
        // The ui bundle depends on common, and gone is listed without a file, so its name resolves
        // but its load fails.
        WriteBundles(HotUtil.DataPath + AppConst.HotfixRes,
            """{ "bundles": { "sub/ui.unity3d": ["common.unity3d"], "common.unity3d": [], "gone.unity3d": [] } }""",
            ("sub/ui.unity3d", new BundleBuilder("ui").AddTemplate("Panel", Panel).Build()),
            ("common.unity3d", new BundleBuilder("common").AddText("note", "n").Build()));
        var manager = ResourceManager.Ensure();
        var ok = false;
        manager.Initialize(AppConst.HotfixRes, () => ok = true);
        // The callback has already run when Initialize returns, so no step of the host is needed.
        Assert.True(ok);

        // The lookup ignores case, folder and extension: UI finds sub/ui.unity3d. The list's own
        // name comes back unchanged.
        Assert.Equal("sub/ui.unity3d", manager.GetRealAssetPath("UI"));
        Assert.Equal("hotfixres", manager.GetRealAssetPath("hotfixres"));
        Assert.Null(manager.GetRealAssetPath("nowhere"));
        Assert.True(Logged(LogType.Error, "GetRealAssetPath Error:>>nowhere"));

        var got = new List<object?[]?>();
        manager.LoadTemplate("ui", "Panel", got.Add);
        manager.LoadTemplate("ui", ["Panel"], got.Add);
        manager.LoadTemplate("gone", "Panel", got.Add);
        // Answers are counted, not compared by position, so the order in which the three loads
        // finish does not matter. A failed load must answer too, with null, or this wait would run
        // out.
        Assert.True(Host.RunUntil(() => got.Count == 3, 30));
        Assert.Equal(2, got.Count(r => r is [Template { Name: "Panel" }]));
        Assert.Contains(got, r => r is null);
        Assert.True(Logged(LogType.Error, "OnLoadAsset--->>>gone.unity3d"));

        // Two loads of ui hold it twice, but common was loaded only once as its dependency and so
        // stands at 1.
        Assert.Equal((2, 1), (manager.getBundleByName("ui")!.m_ReferencedCount, manager.getBundleByName("common")!.m_ReferencedCount));
        manager.UnloadBundle("ui", true);
        Assert.NotNull(manager.getBundleByName("ui"));
        // The first unload lowers the count from 2 to 1. This one reaches 0, which frees ui and
        // releases its hold on common, so both are gone.
        manager.UnloadBundle("ui", true);
        Assert.Null(manager.getBundleByName("ui"));
        Assert.Null(manager.getBundleByName("common"));
        Assert.True(Logged(LogType.Log, "common.unity3d has been unloaded successfully"));

        // A template of a listed bundle takes the place of the built-in one of its path.
        WriteBundles(HotUtil.DataPath + AppConst.HotfixRes, """{ "bundles": { "prefabs_node.unity3d": [] } }""",
            ("prefabs_node.unity3d", new BundleBuilder("prefabs_node").AddTemplate("ChatUINode", Panel).Build()));
        manager.Initialize(AppConst.HotfixRes, null);
        Assert.NotNull(Orvo.Narrix.Util.TemplateSource.Load("Prefabs/Node/ChatUINode")?.Instantiate()?.Find("Updated"));
        // TipsUINode belongs to the same folder but is not in the bundle, so the built-in template
        // still answers.
        Assert.Null(Orvo.Narrix.Util.TemplateSource.Load("Prefabs/Node/TipsUINode")?.Instantiate()?.Find("Updated"));
        // Updated again while the program runs: the next start takes the new bundle, not the one in memory.
        WriteBundles(HotUtil.DataPath + AppConst.HotfixRes, """{ "bundles": { "prefabs_node.unity3d": [] } }""",
            ("prefabs_node.unity3d", new BundleBuilder("prefabs_node").AddTemplate("ChatUINode", Panel.Replace("Updated", "Again")).Build()));
        manager.Initialize(AppConst.HotfixRes, null);
        Assert.NotNull(Orvo.Narrix.Util.TemplateSource.Load("Prefabs/Node/ChatUINode")?.Instantiate()?.Find("Again"));
        // Left alive, the manager would go on replacing ChatUINode in later tests.
        Element.DestroyImmediate(manager.Element);
    }

    [Fact]
    public void A_bundle_manager_that_cannot_start_still_enters_the_reader()
    {
        var launch = new Element("Launch");
        launch.SetActive(false);
        var start = new Element("Start").AddComponent<HotUptataManager>();
        start.launch = launch;
        Host.Step();
        launch.SetActive(false);
        var zip = Path.Combine(LuaConstData(), HotUptataManager.ZipName);
        // A single byte is no archive, and no bundle list has been written either, so the manager
        // has nothing to start from.
        File.WriteAllBytes(zip, [1]);

        start.UnZipFile(zip);
        // UnZipFile has to enter the reader before it returns, as the host is not stepped in
        // between.
        Assert.True(launch.ActiveSelf);
        Assert.True(Logged(LogType.Error, "the bundle list"));
        // Entering the reader must not be mistaken for success: the manager's own success message
        // has to be absent.
        Assert.False(Logged(LogType.Log, "Initialize OK!!!"));
        Assert.True(Logged(LogType.Log, "EnterGame"));
        if (ResourceManager.instance is { } rm) Element.DestroyImmediate(rm.Element);
    }

    /// <summary>
    /// Creates the folder before returning its path, because the caller writes a file straight into
    /// it.
    /// </summary>
    private static string LuaConstData()
    {
        Directory.CreateDirectory(LuaConst.PersistentDataPath);
        return LuaConst.PersistentDataPath;
    }
}
