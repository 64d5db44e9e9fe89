using System.Numerics;
using System.Text.RegularExpressions;
using Orvo.Bridge.API;
using Orvo.Core.Util;
using Orvo.Engine;
using Orvo.Engine.Animation;
using Orvo.Engine.Resources;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Character;
using Orvo.Narrix.Util;
using EngineResources = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.UI;

// Special scenes: full-screen animations before, after or as a node ("dx"), a moving background
// ("sc"), a decoration on the image ("bg") and a front effect ("fx"). Templates of the reader come
// first, then the chapter's bundles, then downloaded ones; each element is made once per name.
public sealed partial class UIBackground
{
    public const string specialScenePath = "Prefabs/SpecialScene/";
    public const string Dynamic_effects_video = "Dynamic_effects_video";
    public const string DownloadFolder = "SceneBgAB";

    public readonly Dictionary<string, Element> specialSceneGOs = new(StringComparer.Ordinal);
    public readonly List<string> preLoadingDx = new();
    public readonly List<string> specialSceneShowReportList = new();

    public Element? beforeObj, afterObj, allSceneObj, scGO, fxObj, bgObj;
    private Animator? beforePlayer, afterPlayer, allScenePlayer;
    public bool isShowingBefore, isShowingAfter, isShowingAllScene;

    // Loads under way by name, so two requests for one scene share one element.
    private readonly Dictionary<string, Task<Element?>> loading = new(StringComparer.Ordinal);
    // Bundles stay loaded while their element lives: sprite frames are looked up as the animation plays.
    private readonly Dictionary<Element, AssetBundle> sceneBundles = new();

    // Generated at build time: a pattern built at run time costs the stage's first build its parse.
    [GeneratedRegex("^[0-9a-fA-F]{32}\\.ab$", RegexOptions.CultureInvariant)]
    private static partial Regex DownloadName();

    public void ShowOtherScene(SpecialSceneInfo info) => LoadSpecialScene(info, true);

    /// <summary>Makes the scene's element when needed and, with <paramref name="isOpen"/>, shows it from its start.</summary>
    public void LoadSpecialScene(SpecialSceneInfo info, bool isOpen) => _ = LoadSpecialSceneAsync(info, isOpen);

    /// <summary>As <see cref="LoadSpecialScene"/>; completes with the element, or none when the scene cannot be loaded.</summary>
    public async Task<Element?> LoadSpecialSceneAsync(SpecialSceneInfo info, bool isOpen)
    {
        if (info is null || string.IsNullOrEmpty(info.res)) return null;
        // A scene shown while its file is still being fetched waits behind the loading curtain.
        if (!isOpen || PendingDownload(info) is null) return await LoadOrOpen(info, isOpen);
        BeginCover();
        try { return await LoadOrOpen(info, isOpen); }
        finally { EndCover(); }
    }

    private async Task<Element?> LoadOrOpen(SpecialSceneInfo info, bool isOpen)
    {
        // A hidden pre-load leaves the auto-read control alone; it comes back only when a scene has played.
        if (info.type == "dx" && isOpen) Stage.Get<IAutoReadBar>()?.Hide();
        if (!specialSceneGOs.TryGetValue(info.res, out var element) || element.IsDestroyed)
        {
            if (!loading.TryGetValue(info.res, out var load))
            {
                load = CreateSpecialScene(info, isOpen);
                if (!load.IsCompleted)
                {
                    loading[info.res] = load;
                    _ = ForgetWhenDone(info.res, load);
                }
                return await load;
            }
            element = await load;
            if (element is null || element.IsDestroyed) return null;
        }
        if (isOpen && !IsDestroyed) Open(info, element);
        return element;
    }

    private async Task ForgetWhenDone(string res, Task<Element?> load)
    {
        try { await load; }
        catch { /* logged where it failed */ }
        loading.Remove(res);
    }

    private async Task<Element?> CreateSpecialScene(SpecialSceneInfo info, bool isOpen)
    {
        if (!Role.IsPlainName(info.res))
        {
            Log.Warning($"UIBackground: special scene \"{info.res}\" is not a plain name; not shown.");
            return null;
        }
        if (BuiltInScene(info.res) is { } builtIn) return Create(builtIn, info, isOpen, null);
        var path = SpecialScenePath(info);
        if (path is null) return null;
        if (!string.IsNullOrEmpty(info.fileName) && !File.Exists(path))
        {
            if (!await WaitForDownload(info, path)) return null;
            if (IsDestroyed) return null;
        }
        AssetBundle? bundle;
        try { bundle = await LoadABPackage(path); }
        catch (Exception ex)
        {
            Log.Warning("UIBackground: loading special scene " + info.res + " failed: " + ex.Message);
            return null;
        }
        if (info.type == "sc") ReportDynamic(info, bundle is not null);
        if (bundle is null)
        {
            Log.Warning($"UIBackground: special scene \"{info.res}\" was not found at {path}; not shown.");
            return null;
        }
        if (IsDestroyed) { bundle.Unload(true); return null; }
        var template = bundle.Contains(info.res) ? bundle.LoadAsset<Template>(info.res) : null;
        if (template is null)
        {
            Log.Warning($"UIBackground: bundle {path} holds no template \"{info.res}\"; not shown.");
            bundle.Unload(true);
            return null;
        }
        return Create(template, info, isOpen, bundle);
    }

    /// <summary>The reader's own template of a scene, when it has one.</summary>
    private static Template? BuiltInScene(string res) => HasBuiltInScene(res) ? EngineResources.Load<Template>(specialScenePath + res) : null;

    /// <summary>Whether the reader carries a template of that scene name (asked without a warning for the names it lacks).</summary>
    public static bool HasBuiltInScene(string? res)
    {
        if (!Role.IsPlainName(res)) return false;
        var rel = specialScenePath + res + ".json";
        foreach (var root in EngineResources.Roots)
            if (File.Exists(Path.Combine(root, rel))) return true;
        return false;
    }

    /// <summary>Inside the chapter package, or the downloaded file; null when a downloaded name is not one of ours.</summary>
    public static string? SpecialScenePath(SpecialSceneInfo info)
    {
        if (string.IsNullOrEmpty(info.fileName)) return NarrixManager.ChapterRes + "/scene/" + info.res + ".ab";
        if (!DownloadName().IsMatch(info.fileName))
        {
            Log.Warning($"UIBackground: downloaded scene file \"{info.fileName}\" is not 32 hexadecimal digits + \".ab\"; not loaded.");
            return null;
        }
        return Path.Combine(FileUtil.PersistentDataPath, DownloadFolder, info.fileName);
    }

    /// <summary>The bundle in a file, or in the chapter package; none when it cannot be loaded.</summary>
    public static async Task<AssetBundle?> LoadABPackage(string path)
    {
        if (File.Exists(path))
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            await Wait.For(request);
            return request.Result;
        }
        var bytes = FileUtil.LoadABDataFromZip(path);
        if (bytes is null) return null;
        var name = Path.GetFileName(path);
        var loaded = await Task.Run(() => AssetBundle.LoadFromBytes(bytes, name));
        return loaded;
    }

    public void LoadABPackage(string path, Action<AssetBundle?> callback) => _ = Deliver(path, callback);

    private static async Task Deliver(string path, Action<AssetBundle?> callback)
    {
        AssetBundle? bundle = null;
        try { bundle = await LoadABPackage(path); }
        catch (Exception ex) { Log.Warning("LoadABPackage " + path + ": " + ex.Message); }
        try { callback(bundle); }
        catch (Exception ex) { Log.Exception(ex, "LoadABPackage callback"); }
    }

    private Element? Create(Template template, SpecialSceneInfo info, bool isOpen, AssetBundle? bundle)
    {
        var parent = ParentOf(info);
        var element = template.Instantiate(parent);
        if (element is null)
        {
            bundle?.Unload(true);
            return null;
        }
        var k = NarrixManager.AdapterScale;
        element.Transform.LocalScale = new Vector3(k, k, 1);
        element.SetActive(isOpen);
        element.Name = info.res;
        specialSceneGOs.TryAdd(info.res, element);
        if (bundle is not null) sceneBundles[element] = bundle;
        if (isOpen) Remember(info, element);
        return element;
    }

    private Element ParentOf(SpecialSceneInfo info) => info.type switch
    {
        "sc" or "bg" => image.Element,
        "fx" => frontEffect ?? Element,
        _ => Element,
    };

    /// <summary>Shows an existing element again from the start of its animation.</summary>
    private void Open(SpecialSceneInfo info, Element element)
    {
        element.SetActive(false);
        element.SetActive(true);
        Remember(info, element);
    }

    private void Remember(SpecialSceneInfo info, Element element)
    {
        switch (info.type)
        {
            case "dx":
                var player = element.GetComponentInChildren<Animator>(includeInactive: true);
                if (info.show_pos == "before") { beforeObj = element; beforePlayer = player; }
                else if (info.show_pos == "after") { afterObj = element; afterPlayer = player; }
                else { allSceneObj = element; allScenePlayer = player; }
                Stage.Get<ITitleBarControls>()?.SetSettingActive(false);
                break;
            case "sc": scGO = element; break;
            case "bg": bgObj = element; break;
            case "fx": fxObj = element; break;
        }
    }

    /// <summary>Removes a shown element; a hidden, pre-loaded one stays until it is shown.</summary>
    private void RemoveSpecialScene(ref Element? element)
    {
        if (element is null) return;
        if (element.IsDestroyed) { element = null; return; }
        if (!element.ActiveSelf) return;
        if (specialSceneGOs.TryGetValue(element.Name, out var known) && ReferenceEquals(known, element))
            specialSceneGOs.Remove(element.Name);
        var gone = element;
        element = null;
        Element.Destroy(gone);
        if (sceneBundles.Remove(gone, out var bundle)) bundle.Unload(false);
    }

    private void UnloadSceneBundles()
    {
        foreach (var b in sceneBundles.Values) b.Unload(false);
        sceneBundles.Clear();
    }

    // ---- pre-loading --------------------------------------------------------------------------

    private void PreLoad(ChatInfoModel chat)
    {
        if (string.IsNullOrEmpty(chat.next_id)) return;
        preLoadingDx.Clear();
        var next = NarrixManager.StoryBoard?.GetNextChatShow(chat.next_id);
        if (next?.specialSceneInfos is not { } scenes) return;
        foreach (var s in scenes)
        {
            if (string.IsNullOrEmpty(s.res) || Lists(chat, s.res) || preLoadingDx.Contains(s.res)) continue;
            LoadSpecialScene(s, false);
            preLoadingDx.Add(s.res);
        }
    }

    private static bool Lists(ChatInfoModel chat, string res)
    {
        if (chat.specialSceneInfos is null) return false;
        foreach (var s in chat.specialSceneInfos)
            if (s.res == res) return true;
        return false;
    }

    // ---- full-screen animations ---------------------------------------------------------------

    public Task ShowBeforeScene(SpecialSceneInfo info) => Play(info, SceneSlot.Before);
    public Task ShowAfterScene(SpecialSceneInfo info) => Play(info, SceneSlot.After);
    public Task ShowAllScene(SpecialSceneInfo info) => Play(info, SceneSlot.All);

    private enum SceneSlot { Before, After, All }

    private async Task Play(SpecialSceneInfo info, SceneSlot slot)
    {
        if (info is null) return;
        var shownAt = NarrixManager.Current;
        SetShowing(slot, true);
        Element? element = null;
        try { element = await LoadSpecialSceneAsync(info, true); }
        catch (Exception ex) { Log.Exception(ex, "special scene " + info.res); }
        if (element is null)
        {
            // Nothing to wait for: the story goes on without the scene.
            Log.Warning($"UIBackground: special scene \"{info.res}\" cannot be shown; the story goes on.");
        }
        while (element is not null && Showing(slot) && !IsDestroyed)
        {
            await Wait.EndOfFrame(this);
            if (IsDestroyed) return;
            if (slot == SceneSlot.After && beforeObj is not null && afterPlayer is not null && beforeObj.Name != info.res)
                RemoveSpecialScene(ref beforeObj);
            var player = PlayerOf(slot);
            if (element.IsDestroyed || player is null || player.IsDestroyed) break;
            if (player.GetCurrentStateInfo().NormalizedTime >= 1f) break;
        }
        if (IsDestroyed) return;
        ClearPlayer(slot);
        SetShowing(slot, false);
        Stage.Get<IAutoRead>()?.ShowAutoReadUI();
        Stage.Get<ITitleBarControls>()?.SetSettingActive(true);
        if (slot == SceneSlot.All && ReferenceEquals(NarrixManager.Current, shownAt) && shownAt is not null)
            NarrixManager.NextBoard(null, 0, false);
    }

    private Animator? PlayerOf(SceneSlot slot) => slot switch
    {
        SceneSlot.Before => beforePlayer,
        SceneSlot.After => afterPlayer,
        _ => allScenePlayer,
    };

    private void ClearPlayer(SceneSlot slot)
    {
        if (slot == SceneSlot.Before) beforePlayer = null;
        else if (slot == SceneSlot.After) afterPlayer = null;
        else allScenePlayer = null;
    }

    private bool Showing(SceneSlot slot) => slot switch
    {
        SceneSlot.Before => isShowingBefore,
        SceneSlot.After => isShowingAfter,
        _ => isShowingAllScene,
    };

    private void SetShowing(SceneSlot slot, bool value)
    {
        if (slot == SceneSlot.Before) isShowingBefore = value;
        else if (slot == SceneSlot.After) isShowingAfter = value;
        else isShowingAllScene = value;
    }

    // ---- reports ------------------------------------------------------------------------------

    /// <summary>Tells the host once per effect name and reading whether a moving background loaded.</summary>
    private void ReportDynamic(SpecialSceneInfo info, bool success)
    {
        if (specialSceneShowReportList.Contains(info.res)) return;
        specialSceneShowReportList.Add(info.res);
        NXAPIManager.UnityReport(JsonWriter.Object()
            .Add("action", Dynamic_effects_video)
            .Add("item_id", NarrixManager.BookId)
            .Add("item_name", NarrixManager.BookName)
            .Add("chapter_id", NarrixManager.ChapterId)
            .Add("chapter_name", NarrixManager.ChapterName)
            .Add("node_id", NarrixManager.Current?.id ?? currentChat?.id ?? "")
            .Add("effect_name", info.res)
            .Add("is_success", success ? 1 : 2)
            .EndObject().ToString());
    }
}
