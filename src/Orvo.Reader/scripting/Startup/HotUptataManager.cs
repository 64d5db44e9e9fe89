using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Narrix.Util;

namespace Orvo.Scripting;

/// <summary>
/// The first scene's start: a fresh <see cref="GameManager"/> that defines the story functions and shows
/// the launch. Beside it, the hot-update zip: "HotUpdata.zip" fetched by address and MD5 (or the one
/// shipped with the application), then the bundle manager and the shipped entry script.
/// </summary>
public sealed class HotUptataManager : Component
{
    public const string ZipName = "HotUpdata.zip";
    public const string ShippedCopyName = "HotUpdata2.zip";

    /// <summary>The launch object, handed to the game manager.</summary>
    public Element? launch;

    protected override void Start() => HotUpdata();

    public GameManager HotUpdata()
    {
        if (GameManager.instance is { IsDestroyed: false } old) Element.DestroyImmediate(old.Element);
        var element = new Element("GameManager", Element);
        var manager = element.AddComponent<GameManager>();
        manager.launch = launch;
        return manager;
    }

    /// <summary>A fresh script environment in place of the old one.</summary>
    public void HotUpdataZip()
    {
        if (LuaEnvManager.instance is { IsDestroyed: false } old) Element.DestroyImmediate(old.Element);
        LuaEnvManager.Ensure();
    }

    /// <summary>The zip at <paramref name="url"/>: the local copy when it has <paramref name="md5"/>, else downloaded.</summary>
    public void LoadHotUpdataFile(string url, string md5)
    {
        Log.Info("url=====" + url);
        var local = LuaConst.PersistentDataPath + "/" + ZipName;
        Log.Info("localFilePath===" + local);
        if (File.Exists(local))
        {
            var have = Util.Md5OrEmpty(local);
            Log.Info("fileMd5=====" + have);
            if (have.Length > 0 && string.Equals(have, md5, StringComparison.OrdinalIgnoreCase))
            {
                EnterGame();
                return;
            }
        }
        _ = BeginDownload(url, local, md5);
    }

    /// <summary>
    /// Fetches the zip; it replaces the local one only when it has the MD5 asked for. A failed or refused
    /// download falls back to the shipped zip.
    /// </summary>
    public async Task BeginDownload(string url, string local, string md5 = "")
    {
        Log.Info("BeginDownload=====" + url);
        var timeout = UpdateSettings.Current.DownloadTimeout * 6;
        var fetch = Task.Run(() => Fetch(url, md5, timeout));
        var (bytes, error) = await fetch.OnLoop();
        if (IsDestroyed) return;
        if (bytes is null)
        {
            Log.Error(error);
            LoadLocalFile();
            return;
        }
        if (!AtomicFile.WriteAllBytes(local, bytes))
        {
            LoadLocalFile();
            return;
        }
        await Wait.SecondsRealtime(1.5f, this);
        UnZipFile(local);
    }

    private static async Task<(byte[]? Bytes, string Error)> Fetch(string url, string md5, TimeSpan timeout)
    {
        var uri = DownloadAddress.Check(url, out var why);
        if (uri is null) return (null, why);
        var expected = DownloadAddress.AsMd5(md5);
        if (expected.Length == 0) return (null, $"{url}: no MD5 to check the zip against; it is not used");
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await DownloadOptions.Default.Client.GetAsync(uri, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var actual = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            if (actual != expected) return (null, $"{url}: its MD5 is {actual}, not {expected}; the zip is refused");
            return (bytes, "");
        }
        catch (OperationCanceledException) { return (null, url + ": no answer in time"); }
        catch (Exception ex) when (ex is HttpRequestException or IOException) { return (null, url + ": " + ex.Message); }
    }

    /// <summary>The shipped zip, copied once to the data folder, then opened.</summary>
    public void LoadLocalFile()
    {
        var target = LuaConst.PersistentDataPath + "/" + ShippedCopyName;
        var source = Util.GetStreamingAssetsPath() + ZipName;
        if (File.Exists(target) || !File.Exists(source))
        {
            UnZipFile(target);
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(source);
            if (!AtomicFile.WriteAllBytes(target, bytes)) { UnZipFile(target); return; }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(ex.Message);
        }
        UnZipFile(target);
    }

    /// <summary>With the zip in place: the bundle manager, the script search folder and the shipped entry script, then the launch.</summary>
    public void UnZipFile(string filePath)
    {
        Log.Info("UnZipFile===" + filePath);
        if (!File.Exists(filePath))
        {
            EnterGame();
            return;
        }
        // A bundle manager that cannot start still lets the reader in.
        ResourceManager.Ensure().Initialize(AppConst.HotfixRes, () =>
        {
            Log.Info("Initialize OK!!!");
            var env = LuaEnvManager.Ensure();
            env.InitStart1();
            // "Main" is found only in the application's own script folder, so it is the shipped code.
            try { env.DoString("require 'Main'"); }
            catch (Exception ex) { Log.Error("UnZipFile: require 'Main' failed: " + ex.Message); }
            EnterGame();
        }, EnterGame);
    }

    public void EnterGame()
    {
        Log.Info("EnterGame");
        launch?.SetActive(true);
    }

    /// <summary>The download worker's messages for this manager.</summary>
    public void OnMessage(NotiData data)
    {
        switch (data.evName)
        {
            case NotiData.UPDATE_DOWNLOAD:
                Log.Info("UPDATE_DOWNLOAD");
                break;
            case NotiData.UPDATE_ERROR:
                Log.Info("UPDATE_ERROR");
                EnterGame();
                break;
        }
    }
}
