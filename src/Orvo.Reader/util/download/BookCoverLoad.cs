using Orvo.Bridge.API;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.Util;

/// <summary>
/// The animated book cover shown while a chapter loads: a bundle cached in the persistent "BookCovers"
/// folder, fetched again only when its MD5 differs, replaced only by a whole download with that MD5.
/// Kept across scene changes until the first background closes it.
/// </summary>
public sealed class BookCoverLoad : AutoRegisterComponent, IBookCover
{
    public const string CameraName = "UICamera";
    public const string CoverName = "BookCover";

    private readonly CancellationTokenSource stop = new();
    private Element uiCamera = null!;

    public DownloadOptions Options { get; set; } = DownloadOptions.Default;

    protected override void Awake()
    {
        base.Awake();
        if (Element.Parent is null) Element.DontDestroyOnLoad();
        uiCamera = Element.Find(CameraName) ?? new Element(CameraName, Element);
    }

    /// <summary>Shows the cover named <paramref name="fileName"/>; true once it is on screen (the host's mask is then closed).</summary>
    public async Task<bool> LoadBookCover(string url, string fileName, string md5)
    {
        uiCamera.SetActive(true);
        Element.Destroy(Element.Find(CoverName));
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || !ChapterNames.IsSafe(fileName))
        {
            Log.Warning("LoadBookCover: unusable cover name: " + fileName);
            return false;
        }
        var folder = Path.Combine(FileUtil.PersistentDataPath, "BookCovers");
        var cache = Path.Combine(folder, fileName + ".ab");
        var expected = DownloadAddress.AsMd5(md5);
        if (expected.Length == 0 || !File.Exists(cache) || DownloadTransfer.Md5Of(cache) != expected)
        {
            var uri = DownloadAddress.Check(url, out var why);
            if (uri is null)
            {
                Log.Warning("LoadBookCover: " + why);
                return false;
            }
            // Only frame waits are awaited, so the cover goes on inside the loop.
            var transfer = new DownloadTransfer(uri, folder, fileName + ".ab", expected, Options);
            var work = Task.Run(() => transfer.Run(stop.Token));
            while (!work.IsCompleted) await Wait.NextFrame(this);
            if (!work.IsCompletedSuccessfully)
            {
                Log.Warning("LoadBookCover: " + url + " was not downloaded: " + work.Exception?.InnerException?.Message);
                return false;
            }
        }

        var bundle = AssetBundle.LoadFromFile(cache);
        if (bundle is null) return false;
        Element? cover;
        try { cover = bundle.LoadAsset<Template>(fileName)?.Instantiate(Element); }
        finally { bundle.Unload(false); }
        if (cover is null)
        {
            Log.Warning("LoadBookCover: " + cache + " holds no template " + fileName);
            return false;
        }
        cover.Name = CoverName;
        Loop.Scenes.ActiveScene.Find("Canvas")?.SetActive(false);
        NXAPIManager.CloseMask();
        return true;
    }

    /// <summary>Our engine has a single audio listener, the stage's; the cover's camera carries none to switch off.</summary>
    public void CloseAudioSource() { }

    public void CloseBookCover() => Element.Destroy(Element);

    /// <summary>Reads the chapter again from the launch (the reading that is open ends first).</summary>
    public void RestartRead(string? response)
    {
        NarrixManager.Clear();
        SceneLoader.LoadLaunch();
    }

    public void EnterReader() { }

    protected override void OnDestroy()
    {
        stop.Cancel();
        base.OnDestroy();
    }
}
