using System.Collections;
using System.Globalization;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Engine.Resources;
using Orvo.Engine.UI;
using Orvo.Narrix.Util;

namespace Orvo.Scripting;

/// <summary>A message of the update screen in both languages.</summary>
public sealed record MgsVo(string cn, string en);

// The update check: the shipped parts are extracted once, the three manifests are fetched and
// compared, missing or changed files come through the download worker, each checked against its
// MD5 before it replaces the old one; a failure shows the failure screen (retry, re-check, go on).
public sealed partial class GameManager
{
    public const string ErrorTemplate = "Prefabs/common/UpDateErrorUI";
    public const int LANGUAGE = 1;

    /// <summary>The largest "files.txt" accepted from a server.</summary>
    public const int MaxManifestBytes = 4 * 1024 * 1024;

    public readonly Dictionary<int, MgsVo> msgMap = new();
    public readonly List<string> downloadFiles = new();
    public readonly Dictionary<string, string> updateFilesUrlDic = new(StringComparer.Ordinal);
    public string versonNew = "";
    public long dataLenght;
    public long receivedDataLenght;
    public string downLoadSpeed = "";
    public bool downloadFail;
    public bool isHaveDownloadFailUI;
    public float filesDownloadTime;
    public int fileNum, canDownloadCount, needFileNum, currentCount;

    /// <summary>Progress 0..1, text, finished; set by an update screen when one exists.</summary>
    public Action<float, string, bool>? updateMessageCallback;
    public Action<long>? showUpdateAlert;
    public Action? updataFinishCallBack;
    public Action? showLogo;

    /// <summary>Why the update failed, for the failure screen and the log.</summary>
    public string FailReason { get; private set; } = "";

    /// <summary>The parts of the last check; their downloads are what a retry fetches.</summary>
    public IReadOnlyList<UpdatePart> Parts => parts;

    /// <summary>The check ended: updated, nothing to update, or failed and gone on.</summary>
    public bool UpdateEnded { get; private set; }

    /// <summary>An update check or download is under way (work on other threads the reader waits for); not while the failure screen waits for the reader.</summary>
    public bool IsUpdating => updateStarted && !UpdateEnded && !downloadFail;

    private bool updateStarted;

    private readonly List<UpdatePart> parts = new();
    private ThreadManager? worker;
    private Element? failureScreen;
    private float percent;

    private void FillMessages()
    {
        msgMap.Clear();
        msgMap[0] = new("初始化中", "In the initialization");
        msgMap[1] = new("初始化完成!", "Initialization complete!");
        msgMap[2] = new("更新完成!", "Update completed!");
        msgMap[3] = new("更新失败！", "Update fail!");
        msgMap[4] = new("正在为您下载更新资源", " Downloading update resources for you:");
        msgMap[5] = new("正在为您检查版本更新", "Check version updates for you");
        msgMap[6] = new("游戏资源加载中，不需要网络", "In the loading of game resources, there is no need for network");
    }

    public string GetMsg(int number)
    {
        if (msgMap.Count == 0) FillMessages();
        return msgMap.TryGetValue(number, out var m) ? m.en : "";
    }

    public void Init()
    {
        instance = this;
        FillMessages();
    }

    /// <summary>Extracts the shipped parts first when the application carries all three, then checks for updates.</summary>
    public void CheckExtractResource()
    {
        updateStarted = true;
        var shipped = Util.AppContentPath();
        var all = Enumerable.Range(1, 3).All(i => Directory.Exists(shipped + Util.PartName(i)));
        StartCoroutine(Guarded(all ? OnExtractResource() : UpdateCheck()));
    }

    private IEnumerator OnExtractResource()
    {
        for (var i = 1; i <= 3; i++)
        {
            var (dataPath, resPath, _) = Util.GetPaths(i);
            Directory.CreateDirectory(dataPath);
            var shippedText = File.Exists(resPath + UpdateManifest.FileName) ? File.ReadAllText(resPath + UpdateManifest.FileName) : "";
            var localPath = dataPath + UpdateManifest.FileName;
            // The shipped manifest starts the part, or replaces an older local one (a newer application);
            // an updated part is never set back to what was shipped.
            var local = File.Exists(localPath) ? File.ReadAllText(localPath) : null;
            if (local is null || UpdateManifest.CompareVersions(UpdateManifest.FirstVersion(shippedText), UpdateManifest.FirstVersion(local)) > 0)
                AtomicFile.WriteAllText(localPath, shippedText);
            var lines = UpdateManifest.Parse(shippedText, resPath + UpdateManifest.FileName);
            for (var n = 0; n < lines.Count; n++)
            {
                var target = UpdateManifest.PathBelow(dataPath, lines[n].Name);
                var source = UpdateManifest.PathBelow(resPath, lines[n].Name);
                if (target is null || source is null || File.Exists(target) || !File.Exists(source)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                AtomicFile.Write(target, s => { using var from = File.OpenRead(source); from.CopyTo(s); });
                Log.Info(GetMsg(0) + ((n + 1) * 100 / lines.Count).ToString(CultureInfo.InvariantCulture) + "%");
                yield return null;
            }
        }
        Log.Info(GetMsg(1) + " 100%");
        StartCoroutine(Guarded(UpdateCheck()));
    }

    /// <summary>
    /// Runs an update step; a step that throws (a folder that cannot be made, a file that cannot be
    /// read) ends the update as a failed check does, and the reader starts with what it has.
    /// </summary>
    private IEnumerator Guarded(IEnumerator step)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!step.MoveNext()) yield break;
                current = step.Current;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, "the update");
                OnUpdateFailed(ex.Message);
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>Runs the update check again from the start (the failure screen's "Check again").</summary>
    public void ReCheckUpdate()
    {
        ClearFailure();
        StartCoroutine(Guarded(UpdateCheck()));
    }

    /// <summary>Fetches the files that are still missing (the failure screen's "Try again").</summary>
    public void ReUpdateResource()
    {
        ClearFailure();
        StartCoroutine(Guarded(OnUpdateResource()));
    }

    /// <summary>Starts the reader as it is (the failure screen's "Read without it").</summary>
    public void Gostraightintothegame()
    {
        ClearFailure();
        UpdateEnded = true;
        OnInitialize();
    }

    private IEnumerator UpdateCheck()
    {
        Log.Info("UpdateCheck");
        UpdateEnded = false;
        updateFilesUrlDic.Clear();
        downloadFiles.Clear();
        parts.Clear();
        dataLenght = receivedDataLenght = 0;
        fileNum = canDownloadCount = needFileNum = currentCount = 0;
        // Rebuilt at each check: a second check never appends to the first one's version.
        AppConst.Version = UpdatePlan.BuildVersion();
        versonNew = "ver1.ver2.ver3";
        updateMessageCallback?.Invoke(0, GetMsg(5), false);

        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var i = 1; i <= 3; i++)
        {
            var part = new UpdatePart(i) { Old = UpdatePlan.OldVersions(i) };
            Directory.CreateDirectory(part.DataPath);
            var url = part.Url + UpdateManifest.FileName + "?v=" + stamp;
            Log.Info("LoadUpdate---->>>" + url);
            var fetch = FetchManifest(url, UpdateSettings.Current.ManifestTimeout);
            // Looked at every frame: the answer comes from another thread, on the network's time.
            if (!fetch.IsCompleted) yield return new WaitUntil(() => fetch.IsCompleted);
            var (text, error) = fetch.Result;
            if (text is null)
            {
                OnUpdateFailed(error);
                yield break;
            }
            AtomicFile.WriteAllText(part.DataPath + UpdateManifest.CheckName, text);
            part.ReceivedText = text;
            part.Received = UpdateManifest.Parse(text, part.Url + UpdateManifest.FileName);
            parts.Add(part);
        }

        // Compared a slice at a time, so a long list does not hold up the frame.
        var slice = System.Diagnostics.Stopwatch.StartNew();
        foreach (var part in parts)
        {
            foreach (var line in part.Received)
            {
                fileNum++;
                if (UpdatePlan.Compare(part, line))
                {
                    var entry = part.Downloads[^1];
                    updateFilesUrlDic[entry.Url] = entry.LocalFile;
                    canDownloadCount++;
                    dataLenght += line.Size;
                }
                if (slice.ElapsedMilliseconds > 8)
                {
                    yield return null;
                    slice.Restart();
                }
            }
            // A part with nothing to fetch is verified now; the others once their files are in.
            UpdatePlan.Adopt(part);
        }
        versonNew = UpdatePlan.RenderNewVersion(parts);
        needFileNum = canDownloadCount;

        // What decides is whether a file must come, not its size: an empty changed file is a change too.
        if (canDownloadCount == 0)
        {
            Log.Info("UpdateCheck: nothing to update; version " + AppConst.Version);
            FinishUpdate();
            yield break;
        }
        ShowUpdataAlert();
    }

    private void ShowUpdataAlert()
    {
        Log.Info(Util.DataPath);
        var present = Directory.Exists(Util.DataPath) ? Directory.EnumerateFileSystemEntries(Util.DataPath, "*", SearchOption.AllDirectories).Count() : 0;
        Log.Info($"UpdateCheck: {present} entries under {Util.DataPath}; {canDownloadCount} file(s) to fetch");
        Log.Info("updataSize==" + (dataLenght / 1024.0 / 1024.0).ToString("0.00", CultureInfo.InvariantCulture) + "m");
        showUpdateAlert?.Invoke(dataLenght);
        ClearFailure();
        StartCoroutine(Guarded(OnUpdateResource()));
    }

    private IEnumerator OnUpdateResource()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "更新进度===={0}%", Percent()));
        worker ??= Element.GetComponent<ThreadManager>() ?? Element.AddComponent<ThreadManager>();
        var started = Loop.Time.RealtimeSinceStartup;
        foreach (var entry in parts.SelectMany(p => p.Downloads))
        {
            if (entry.Done) continue;
            // A retry after a failure may find a file already in place.
            if (Util.Md5OrEmpty(entry.LocalFile) == entry.Line.Md5)
            {
                MarkDone(entry);
                continue;
            }
            var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var job = new UpdateDownloadJob(entry.Url + "?v=" + stamp, entry.LocalFile, entry.Line.Md5, entry.Line.Size);
            worker.AddEvent(new NotiData(NotiData.UPDATE_DOWNLOAD, job), OnThreadCompleted);
            while (!downloadFiles.Contains(entry.LocalFile) && !downloadFail)
            {
                filesDownloadTime = (float)(Loop.Time.RealtimeSinceStartup - started);
                updateMessageCallback?.Invoke(Percent() / 100f, GetMsg(4) + " " + downLoadSpeed, false);
                yield return null;
            }
            if (downloadFail) yield break;
            MarkDone(entry);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "更新进度===={0}%", 100));
        Log.Info(GetMsg(2));
        FinishUpdate();
    }

    private void MarkDone(UpdateEntry entry)
    {
        entry.Done = true;
        currentCount++;
        var part = parts.First(p => p.Index == entry.Part);
        if (part.Verified) UpdatePlan.Adopt(part);
    }

    private int Percent() => dataLenght <= 0 ? 100 : (int)Math.Min(100, receivedDataLenght * 100 / dataLenght);

    private void FinishUpdate()
    {
        // The worker's thread ends with it: nothing is left polling while the story is read.
        if (worker is not null) Element.Destroy(worker);
        worker = null;
        AppConst.Version = UpdatePlan.BuildVersion();
        UpdateEnded = true;
        updateMessageCallback?.Invoke(1, GetMsg(2), true);
        updataFinishCallBack?.Invoke();
        OnResourceInited();
    }

    /// <summary>The worker's messages, on the main thread.</summary>
    private void OnThreadCompleted(NotiData data)
    {
        switch (data.evName)
        {
            case NotiData.UPDATE_PROGRESS:
                downLoadSpeed = data.evParam as string ?? "";
                updateDownloadSpeed(downLoadSpeed, false);
                break;
            case NotiData.UPDATE_RECEIVED when data.evParam is long n:
                receivedDataLenght += n;
                break;
            case NotiData.UPDATE_DOWNLOAD when data.evParam is string file:
                downloadFiles.Add(file);
                break;
            case NotiData.UPDATE_ERROR:
                FailReason = data.evParam is UpdateDownloadJob job ? job.Error : data.evParam?.ToString() ?? "";
                Log.Error(GetMsg(3) + " " + FailReason);
                downloadFail = true;
                break;
        }
    }

    /// <summary>Does nothing: the speed is kept in <see cref="downLoadSpeed"/> for an update screen.</summary>
    public void updateDownloadSpeed(string speed, bool isFinish) { }

    private void OnUpdateFailed(string why)
    {
        Log.Warning("OnUpdateFailed=========== " + why);
        FailReason = why;
        ClearFailure();
        UpdateEnded = true;
        OnInitialize();
    }

    /// <summary>The bundles of the update, when there are any, then the start-up chunks and the launch.</summary>
    public void OnResourceInited()
    {
        var folder = ResourceManager.BundleFolder();
        if (File.Exists(folder + AppConst.HotfixRes))
        {
            // A bundle list that cannot be read still lets the reader start, with its built-in templates.
            ResourceManager.Ensure().Initialize(AppConst.HotfixRes, OnInitialize, OnInitialize);
            return;
        }
        OnInitialize();
    }

    public void ChangePercent(float value)
    {
        percent = value;
        updateMessageCallback?.Invoke(value / 100f * 0.8f, GetMsg(6), false);
    }

    protected override void Update()
    {
        if (!downloadFail || isHaveDownloadFailUI) return;
        isHaveDownloadFailUI = true;
        ShowFailureScreen();
    }

    private void ShowFailureScreen()
    {
        var template = Orvo.Engine.Resources.Resources.Load<Template>(ErrorTemplate);
        // The start scene has no canvas of its own: the screen brings one, above the host's pages.
        failureScreen = new Element("UpdateFailure", Element);
        failureScreen.AddComponent<Canvas>().SortOrder = 1000;
        if (template?.Instantiate(failureScreen) is not { } ui)
        {
            // Without its screen the reader still starts; the log says why.
            Log.Error("GameManager: the failure screen cannot be shown; the reader starts without the update");
            Gostraightintothegame();
            return;
        }
        // Its cards and buttons are nine-sliced shapes: stretched as rasters they would lose their corners.
        foreach (var image in ui.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.Sprite is { HasBorder: true } && image.Type == ImageType.Simple) image.Type = ImageType.Sliced;
        if (ui.Find("Panel/Title")?.GetComponent<TextLabel>() is { } title) title.Text = GetMsg(3);
        if (ui.Find("Panel/Reason")?.GetComponent<TextLabel>() is { } reason) reason.Text = FailReason;
        ui.Find("Panel/Retry")?.GetOrAddComponent<Button>().OnClick.AddListener(ReUpdateResource);
        ui.Find("Panel/Recheck")?.GetOrAddComponent<Button>().OnClick.AddListener(ReCheckUpdate);
        ui.Find("Panel/GoOn")?.GetOrAddComponent<Button>().OnClick.AddListener(Gostraightintothegame);
    }

    /// <summary>The failure screen on show, if any (tests, the window's screenshot).</summary>
    public Element? FailureScreen => failureScreen is { IsDestroyed: false } f ? f : null;

    private void ClearFailure()
    {
        downloadFail = false;
        isHaveDownloadFailUI = false;
        if (failureScreen is not null) Element.Destroy(failureScreen);
        failureScreen = null;
    }

    /// <summary>A manifest's text, or none with the reason: a refused address, an error, more than the time-out.</summary>
    private static async Task<(string? Text, string Error)> FetchManifest(string url, TimeSpan timeout)
    {
        var uri = DownloadAddress.Check(url, out var why);
        if (uri is null) return (null, why);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await DownloadOptions.Default.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxManifestBytes) return (null, $"{url}: a manifest over {MaxManifestBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > MaxManifestBytes) return (null, $"{url}: a manifest over {MaxManifestBytes} bytes");
            }
            return (System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length).TrimStart('\uFEFF'), "");
        }
        catch (OperationCanceledException) { return (null, $"{url}: no manifest within {timeout.TotalSeconds:0.#} s"); }
        catch (Exception ex) when (ex is HttpRequestException or IOException) { return (null, $"{url}: {ex.Message}"); }
    }

    /// <summary>
    /// The updated "Main.lua" of the script part, when there is one: a downloaded script runs in the
    /// chapter scripts' sandbox; only the one shipped with the application (the same bytes) runs as its own code.
    /// </summary>
    private void RunUpdatedMain(LuaEnvManager env)
    {
        var updated = Util.DataPath + AppConst.HotfixLua + "/Main.lua";
        var shipped = Util.AppContentPath() + AppConst.HotfixLua + "/Main.lua";
        var path = File.Exists(updated) ? updated : File.Exists(shipped) ? shipped : null;
        if (path is null)
        {
            env.ForgetUpdatedScript("Main.lua");
            return;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("GameManager: " + path + ": " + ex.Message);
            return;
        }
        var isShipped = path == shipped || (File.Exists(shipped) && Util.Md5OrEmpty(shipped) == Util.Md5OrEmpty(updated));
        if (isShipped)
        {
            env.ForgetUpdatedScript("Main.lua");
            RunChunk(env, text);
        }
        else env.RunUpdatedScript(text, "Main.lua");
    }
}
