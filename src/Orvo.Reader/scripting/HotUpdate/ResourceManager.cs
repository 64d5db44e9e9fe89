using System.Text.Json;
using System.Text.Json.Nodes;
using NLua;
using Orvo.Engine;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;

namespace Orvo.Scripting;

/// <summary>A bundle in memory and how many loads hold it.</summary>
public sealed class LoadedBundle(AssetBundle bundle)
{
    public AssetBundle m_Bundle = bundle;
    public int m_ReferencedCount;
}

/// <summary>One wait for assets of a bundle: their kind and names, and who is told.</summary>
public sealed class LoadAssetRequest
{
    public Type assetType = typeof(Template);
    public string[] assetNames = [];
    public LuaFunction? luaFunc;
    public Action<object?[]?>? sharpFunc;
}

/// <summary>
/// The bundles of the hot update ("hotfixres"): one bundle, named like the folder, holds the list of
/// all bundles and what each depends on; others are loaded on first use, held by reference counts and
/// unloaded when nothing holds them. Templates of an updated bundle take the place of the built-in ones
/// of the same path (see <see cref="FindTemplateAsync"/>). Main thread only.
/// </summary>
public sealed class ResourceManager : Component
{
    /// <summary>The asset of the list bundle that lists every bundle: {"bundles": {"name": ["dependency", …]}}.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    // One per thread, as the loop it lives on.
#pragma warning disable CA2211 // the system's own per-loop singleton field, by name; new statics stay out
    [ThreadStatic] public static ResourceManager? instance;
#pragma warning restore CA2211

    public string m_BaseDownloadingURL = "";
    public string[] m_AllManifest = [];
    public Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    public Dictionary<string, LoadedBundle> m_LoadedBundles = new(StringComparer.Ordinal);
    public Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    public Dictionary<string, string> jsonCaches = new(StringComparer.Ordinal);
    public Dictionary<string, Texture2D> imageCaches = new(StringComparer.Ordinal);

    /// <summary>The list bundle's name once <see cref="Initialize"/> succeeded.</summary>
    public string? ManifestName { get; private set; }

    public bool IsInitialized => ManifestName is not null;

    /// <summary>The manager of this loop, on a persistent element, made when there is none.</summary>
    public static ResourceManager Ensure()
    {
        if (instance is { IsDestroyed: false } live && ReferenceEquals(live.Element.Loop, EngineLoop.TryCurrent)) return live;
        var element = new Element("ResourceManager");
        element.DontDestroyOnLoad();
        return element.AddComponent<ResourceManager>();
    }

    protected override void Awake()
    {
        instance = this;
        Element.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        var source = Orvo.Narrix.Util.TemplateSource.Current;
        if (source.Updated == (Func<string, Template?>)FindTemplate) source.Updated = null;
        foreach (var b in m_LoadedBundles.Values) b.m_Bundle.Unload(false);
        m_LoadedBundles.Clear();
    }

    /// <summary>The folder of the bundles: the updated one when it exists, else the shipped one.</summary>
    public static string BundleFolder()
    {
        var updated = Util.DataPath + AppConst.HotfixRes + "/";
        return Directory.Exists(updated) ? updated : Util.AppContentPath() + AppConst.HotfixRes + "/";
    }

    /// <summary>
    /// Reads the list of bundles from the bundle <paramref name="manifestName"/>, then calls
    /// <paramref name="initOK"/>; when the list cannot be read, logs why and calls <paramref name="initFailed"/>
    /// (so whoever waits for it can go on).
    /// </summary>
    public void Initialize(string manifestName, Action? initOK, Action? initFailed = null)
    {
        // A new start may follow an update of the bundles: what was loaded before is let go (what was
        // made from it stays usable) and loaded again from the files when asked for.
        foreach (var b in m_LoadedBundles.Values) b.m_Bundle.Unload(false);
        m_LoadedBundles.Clear();
        m_BaseDownloadingURL = BundleFolder();
        if (TryReadManifest(manifestName, out var why))
        {
            ManifestName = manifestName;
            Orvo.Narrix.Util.TemplateSource.Current.Updated = FindTemplate;
            Call(initOK, "Initialize");
            return;
        }
        Log.Error($"ResourceManager: the bundle list {m_BaseDownloadingURL}{manifestName} cannot be used: {why}");
        Call(initFailed, "Initialize");
    }

    private bool TryReadManifest(string manifestName, out string why)
    {
        why = "";
        var path = m_BaseDownloadingURL + manifestName;
        if (!File.Exists(path)) { why = "there is no such file"; return false; }
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) { why = "it is no bundle"; return false; }
        try
        {
            var text = bundle.LoadAsset<TextAsset>(ManifestAssetName)?.Text;
            if (text is null) { why = "it holds no " + ManifestAssetName; return false; }
            if (JsonNode.Parse(text) is not JsonObject root || root["bundles"] is not JsonObject list) { why = "its list has no \"bundles\" object"; return false; }
            var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var (name, value) in list)
            {
                if (!UpdateManifest.IsSafeName(name, out var bad)) { Log.Warning($"ResourceManager: the bundle name '{name}' is refused ({bad})"); continue; }
                deps[name] = value is JsonArray a
                    ? a.Select(d => d is JsonValue v && v.TryGetValue<string>(out var s) ? s : null)
                        .Where(s => s is not null && UpdateManifest.IsSafeName(s, out _)).Select(s => s!).ToArray()
                    : [];
            }
            m_Dependencies = deps;
            m_AllManifest = deps.Keys.Order(StringComparer.Ordinal).ToArray();
            return true;
        }
        catch (JsonException ex) { why = "its list is not JSON: " + ex.Message; return false; }
        finally { bundle.Unload(false); }
    }

    /// <summary>
    /// The bundle's name in the list: "hotfixres" as it is; otherwise lower case with ".unity3d"; a name
    /// with "/" as it stands, else the entry whose last part is the name; none with a log line.
    /// </summary>
    public string? GetRealAssetPath(string abName) => RealAssetPath(abName, quiet: false);

    private string? RealAssetPath(string? abName, bool quiet)
    {
        if (string.IsNullOrEmpty(abName)) return null;
        if (abName == AppConst.HotfixRes) return abName;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        if (name.Contains('/')) return name;
        foreach (var entry in m_AllManifest)
        {
            var slash = entry.LastIndexOf('/');
            if ((slash < 0 ? entry : entry[(slash + 1)..]) == name) return entry;
        }
        if (!quiet) Log.Error("GetRealAssetPath Error:>>" + abName);
        return null;
    }

    public LoadedBundle? getBundleByName(string abName) =>
        RealAssetPath(abName, quiet: true) is { } name && m_LoadedBundles.TryGetValue(name, out var b) ? b : null;

    public void LoadTemplate(string abName, string assetName, Action<object?[]?>? func) =>
        LoadAsset(typeof(Template), abName, [assetName], func, null);

    public void LoadTemplate(string abName, string[] assetNames, Action<object?[]?>? func) =>
        LoadAsset(typeof(Template), abName, assetNames, func, null);

    public void LoadTemplate(string abName, string[] assetNames, LuaFunction? func) =>
        LoadAsset(typeof(Template), abName, assetNames, null, func);

    /// <summary>Asks for assets of a bundle; the callback gets them in order (none for each that failed), or none when the bundle cannot be loaded.</summary>
    public void LoadAsset(Type assetType, string abName, string[] assetNames, Action<object?[]?>? func, LuaFunction? luaFunc)
    {
        var request = new LoadAssetRequest { assetType = assetType, assetNames = assetNames ?? [], sharpFunc = func, luaFunc = luaFunc };
        var name = GetRealAssetPath(abName);
        if (name is null)
        {
            Deliver(request, null);
            return;
        }
        if (m_LoadRequests.TryGetValue(name, out var list))
        {
            list.Add(request);
            return;
        }
        m_LoadRequests[name] = [request];
        _ = OnLoadAsset(name);
    }

    private async Task OnLoadAsset(string abName)
    {
        var loaded = await LoadBundle(abName);
        var requests = m_LoadRequests.TryGetValue(abName, out var list) ? list : [];
        if (loaded is null)
        {
            m_LoadRequests.Remove(abName);
            Log.Error("OnLoadAsset--->>>" + abName);
            foreach (var r in requests) Deliver(r, null);
            return;
        }
        // Requests may be added while earlier ones wait for their assets; all of them are served.
        for (var i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            var results = new List<object?>();
            foreach (var asset in r.assetNames)
            {
                if (string.IsNullOrEmpty(asset)) continue;
                results.Add(await LoadOne(loaded.m_Bundle, r.assetType, asset));
            }
            Deliver(r, results.ToArray());
            loaded.m_ReferencedCount++;
        }
        m_LoadRequests.Remove(abName);
    }

    private static async Task<object?> LoadOne(AssetBundle bundle, Type type, string asset)
    {
        AsyncOperation op = type == typeof(Template) ? bundle.LoadAssetAsync<Template>(asset)
            : type == typeof(Sprite) ? bundle.LoadAssetAsync<Sprite>(asset)
            : type == typeof(Texture2D) ? bundle.LoadAssetAsync<Texture2D>(asset)
            : type == typeof(AnimationClip) ? bundle.LoadAssetAsync<AnimationClip>(asset)
            : bundle.LoadAssetAsync<TextAsset>(asset);
        if (!op.IsDone) await Wait.For(op);
        return op switch
        {
            AsyncOperation<Template> t => t.Result,
            AsyncOperation<Sprite> s => s.Result,
            AsyncOperation<Texture2D> x => x.Result,
            AsyncOperation<AnimationClip> c => c.Result,
            AsyncOperation<TextAsset> a => a.Result,
            _ => null,
        };
    }

    /// <summary>The bundle, loaded (with what it depends on) when it is not; none when it cannot be.</summary>
    private async Task<LoadedBundle?> LoadBundle(string abName, int depth = 0)
    {
        if (m_LoadedBundles.TryGetValue(abName, out var have)) return have;
        if (depth > 16) { Log.Error($"ResourceManager: the dependencies of {abName} go round in a circle"); return null; }
        foreach (var dep in m_Dependencies.GetValueOrDefault(abName) ?? [])
        {
            if (await LoadBundle(dep, depth + 1) is { } d) d.m_ReferencedCount++;
        }
        if (m_LoadedBundles.TryGetValue(abName, out have)) return have;
        var path = UpdateManifest.PathBelow(m_BaseDownloadingURL, abName);
        if (path is null || !File.Exists(path)) return null;
        var op = AssetBundle.LoadFromFileAsync(path);
        if (!op.IsDone) await Wait.For(op);
        if (op.Result is null) return null;
        if (m_LoadedBundles.TryGetValue(abName, out have))
        {
            op.Result.Unload(false);
            return have;
        }
        var loaded = new LoadedBundle(op.Result);
        m_LoadedBundles[abName] = loaded;
        return loaded;
    }

    private static void Deliver(LoadAssetRequest r, object?[]? assets)
    {
        if (r.sharpFunc is { } f)
        {
            r.sharpFunc = null;
            try { f(assets); }
            catch (Exception ex) { Log.Exception(ex, "LoadTemplate callback"); }
        }
        if (r.luaFunc is { } lua)
        {
            r.luaFunc = null;
            try { lua.Call(assets is null ? null : assets); }
            catch (Exception ex) { Log.Error("LoadTemplate script callback: " + ex.Message); }
            finally { lua.Dispose(); }
        }
    }

    /// <summary>Loads at once from the bundle abName + "_" + the first name in lower case, and hands the assets to <paramref name="func"/>.</summary>
    public void LuaLoadTemplate(string abName, string[] assetNames, LuaFunction? func)
    {
        var first = assetNames is { Length: > 0 } ? assetNames[0].ToLowerInvariant() : "";
        var name = (abName + "_" + first).ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        AssetBundle? bundle = m_LoadedBundles.TryGetValue(name, out var have) ? have.m_Bundle : null;
        if (bundle is null)
        {
            foreach (var folder in new[] { Util.DataPath + AppConst.HotfixRes, Util.AppContentPath() + AppConst.HotfixRes })
            {
                var path = UpdateManifest.PathBelow(folder, name);
                if (path is null || !File.Exists(path)) continue;
                bundle = AssetBundle.LoadFromFile(path);
                if (bundle is not null) { m_LoadedBundles[name] = new LoadedBundle(bundle); break; }
            }
        }
        var assets = bundle is null ? null : assetNames.Where(a => !string.IsNullOrEmpty(a)).Select(a => (object?)bundle.LoadAsset<Template>(a)).ToArray();
        if (bundle is null) Log.Error("OnLoadAsset--->>>" + name);
        Deliver(new LoadAssetRequest { assetNames = assetNames, luaFunc = func }, assets);
    }

    /// <summary>Lets go of one load of the bundle; when none holds it and none waits for it, it is unloaded, and so in turn what it depends on.</summary>
    public void UnloadBundle(string abName, bool isThorough)
    {
        Log.Info(m_LoadedBundles.Count + " assetbundle(s) in memory before unloading " + abName);
        UnloadCore(RealAssetPath(abName, quiet: true) ?? abName, isThorough, 0);
        Log.Info(m_LoadedBundles.Count + " assetbundle(s) in memory after unloading " + abName);
    }

    private void UnloadCore(string abName, bool isThorough, int depth)
    {
        if (depth > 16 || !m_LoadedBundles.TryGetValue(abName, out var bundle)) return;
        bundle.m_ReferencedCount--;
        if (bundle.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(abName)) return;
        bundle.m_Bundle.Unload(isThorough);
        m_LoadedBundles.Remove(abName);
        Log.Info(abName + " has been unloaded successfully");
        foreach (var dep in m_Dependencies.GetValueOrDefault(abName) ?? []) UnloadCore(dep, isThorough, depth + 1);
    }

    /// <summary>Loads every listed bundle, one after another, reporting the share done to the game manager.</summary>
    public void PreLoadResource(int i) => _ = PreLoad(i);

    private async Task PreLoad(int i)
    {
        for (; i < m_AllManifest.Length; i++)
        {
            await LoadBundle(m_AllManifest[i]);
            var percent = (i + 1) * 100f / m_AllManifest.Length;
            Log.Info("persent" + percent);
            GameManager.instance?.ChangePercent(percent);
        }
    }

    /// <summary>
    /// An asset by path: the bundle is the path's folders joined by "_", the asset its last part.
    /// It is made under <paramref name="parent"/>, or handed to <paramref name="func"/> when there is none.
    /// </summary>
    public void LoadResourse(string path, Element? parent, Action<object?>? func, bool preLoad)
    {
        var (bundleName, asset) = SplitPath(path);
        Log.Info("pathName=====" + bundleName);
        void Use(object? o)
        {
            if (parent is not null && o is Template t) t.Instantiate(parent);
            else func?.Invoke(o);
        }
        if (preLoad)
        {
            LoadTemplate(bundleName, asset, r => Use(r is { Length: > 0 } ? r[0] : null));
            return;
        }
        var loaded = getBundleByName(bundleName);
        if (loaded is null)
        {
            Log.Error("OnLoadAsset--->>>" + bundleName);
            Use(null);
            return;
        }
        Use(loaded.m_Bundle.LoadAsset<Template>(asset));
    }

    private static (string Bundle, string Asset) SplitPath(string path)
    {
        var parts = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return ("", "");
        return (string.Join("_", parts[..^1]), parts[^1]);
    }

    /// <summary>
    /// The updated template for a resource path ("Prefabs/Node/ChatUINode" is the asset ChatUINode of the
    /// bundle prefabs_node), or none when no listed bundle holds it: the built-in one is used then.
    /// </summary>
    public Template? FindTemplate(string path)
    {
        if (!IsInitialized) return null;
        var (bundleName, asset) = SplitPath(path);
        if (bundleName.Length == 0 || RealAssetPath(bundleName, quiet: true) is not { } real || !m_Dependencies.ContainsKey(real)) return null;
        var loaded = LoadBundleNow(real, 0);
        if (loaded is null || !loaded.m_Bundle.Contains(asset)) return null;
        var template = loaded.m_Bundle.LoadAsset<Template>(asset);
        if (template is not null) loaded.m_ReferencedCount++;
        return template;
    }

    private LoadedBundle? LoadBundleNow(string abName, int depth)
    {
        if (m_LoadedBundles.TryGetValue(abName, out var have)) return have;
        if (depth > 16) return null;
        foreach (var dep in m_Dependencies.GetValueOrDefault(abName) ?? [])
            if (LoadBundleNow(dep, depth + 1) is { } d) d.m_ReferencedCount++;
        var path = UpdateManifest.PathBelow(m_BaseDownloadingURL, abName);
        if (path is null || !File.Exists(path)) { Log.Error("OnLoadAsset--->>>" + abName); return null; }
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) { Log.Error("OnLoadAsset--->>>" + abName); return null; }
        var loaded = new LoadedBundle(bundle);
        m_LoadedBundles[abName] = loaded;
        return loaded;
    }

    private static void Call(Action? action, string who)
    {
        try { action?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "ResourceManager." + who); }
    }
}
