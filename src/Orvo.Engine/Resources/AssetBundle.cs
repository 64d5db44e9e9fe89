using System.IO.Compression;
using System.Text;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;

namespace Orvo.Engine.Resources;

/// <summary>
/// A bundle: a zip holding "manifest.json" and the assets it lists (templates, images, clips, texts,
/// sounds). Assets are decoded on first load and cached. Templates loaded from a bundle take their
/// named assets from it first, then from <see cref="Fallback"/>.
/// </summary>
public sealed class AssetBundle : ITemplateAssets
{
    private readonly object gate = new();
    private readonly ZipArchive archive;
    private readonly Dictionary<string, ZipArchiveEntry> entries;
    private readonly Dictionary<string, BundleAssetEntry> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object> loaded = new();
    private readonly List<Texture2D> textures = new();
    private readonly List<WeakReference<Element>> instances = new();

    private AssetBundle(string name, ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries, BundleManifest manifest)
    {
        Name = name;
        this.archive = archive;
        this.entries = entries;
        Manifest = manifest;
        foreach (var a in manifest.Assets)
        {
            if (!entries.ContainsKey(a.Path)) { Log.Warning($"Bundle '{name}': asset '{a.Name}' points at missing entry '{a.Path}'."); continue; }
            assets[a.Name] = a;
        }
    }

    /// <summary>The name it was loaded under (a file name, or what the caller gave).</summary>
    public string Name { get; }

    public BundleManifest Manifest { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Where templates of this bundle find names the bundle does not hold; null: nowhere.</summary>
    public ITemplateAssets? Fallback { get; set; } = ResourceAssets.Instance;

    // ---- loading bundles --------------------------------------------------------------------

    /// <summary>The bundle in the bytes, or null with a log line when they are no bundle we read.</summary>
    public static AssetBundle? LoadFromBytes(byte[] data, string name)
    {
        if (data is null || data.Length == 0) { Log.Error($"Bundle '{name}' is empty."); return null; }
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            Log.Error($"Bundle '{name}' is not a readable zip: {ex.Message}");
            return null;
        }
        try
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                // Entries that would lead outside the bundle are never served.
                if (AssetPaths.Normalize(e.FullName, out _) is { } key) entries.TryAdd(key, e);
            }
            if (!entries.TryGetValue(BundleManifest.FileName, out var manifestEntry))
            {
                Log.Error($"Bundle '{name}' has no {BundleManifest.FileName}.");
                zip.Dispose();
                return null;
            }
            var manifest = BundleManifest.Parse(ReadText(ReadEntry(manifestEntry)), name);
            if (manifest is null) { zip.Dispose(); return null; }
            return new AssetBundle(name, zip, entries, manifest);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Log.Error($"Bundle '{name}' is damaged: {ex.Message}");
            zip.Dispose();
            return null;
        }
    }

    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Bundle file '{path}' could not be read: {ex.Message}");
            return null;
        }
        return LoadFromBytes(data, Path.GetFileName(path));
    }

    /// <summary>Reads and opens the file on a worker thread; completes on the loop on a later frame.</summary>
    public static ResourceRequest<AssetBundle> LoadFromFileAsync(string path)
    {
        var loop = EngineLoop.TryCurrent;
        var op = new ResourceRequest<AssetBundle>(path, loop);
        if (loop is null)
        {
            var b = LoadFromFile(path);
            op.Complete(b, b is null ? "not loaded" : null);
            return op;
        }
        op.Work = Task.Run(() =>
        {
            AssetBundle? b = null;
            try { b = LoadFromFile(path); }
            catch (Exception ex) { Log.Exception(ex, $"loading bundle '{path}'"); }
            op.Deliver(b, b is null ? "not loaded" : null);
        });
        return op;
    }

    // ---- assets -----------------------------------------------------------------------------

    public string[] GetAllAssetNames()
    {
        lock (gate) return assets.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    public bool Contains(string name)
    {
        lock (gate) return !IsUnloaded && Lookup(name) is not null;
    }

    /// <summary>
    /// The asset as <typeparamref name="T"/>: <see cref="Template"/>, <see cref="Texture2D"/> or <see cref="Sprite"/>
    /// (from texture and sprite entries), <see cref="AnimationClip"/>, or <see cref="TextAsset"/> (the bytes of any entry).
    /// Null with a log line when it is missing, of another kind, or the bundle was unloaded.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class => (T?)LoadCore(typeof(T), name);

    public ResourceRequest<T> LoadAssetAsync<T>(string name) where T : class
    {
        var loop = EngineLoop.TryCurrent;
        var op = new ResourceRequest<T>(name, loop);
        if (loop is null) { var r = LoadAsset<T>(name); op.Complete(r, r is null ? "not loaded" : null); return op; }
        op.Work = Task.Run(() =>
        {
            object? r = null;
            try { r = LoadCore(typeof(T), name); }
            catch (Exception ex) { Log.Exception(ex, $"loading '{name}' from bundle '{Name}'"); }
            op.Deliver((T?)r, r is null ? "not loaded" : null);
        });
        return op;
    }

    private BundleAssetEntry? Lookup(string name)
    {
        if (assets.TryGetValue(name, out var a)) return a;
        var norm = AssetPaths.Normalize(name, out _);
        return norm is not null && assets.TryGetValue(norm, out a) ? a : null;
    }

    private object? LoadCore(Type type, string name)
    {
        lock (gate)
        {
            if (IsUnloaded) { Log.Error($"Bundle '{Name}' was unloaded; '{name}' cannot be loaded from it."); return null; }
            var asset = Lookup(name);
            if (asset is null) { Log.Warning($"Bundle '{Name}' has no asset '{name}'."); return null; }
            if (loaded.TryGetValue((type, asset.Name), out var hit)) return hit;
            if (!Fits(type, asset.Kind))
            {
                Log.Warning($"Bundle '{Name}': asset '{asset.Name}' is a {asset.Kind.ToString().ToLowerInvariant()}, not a {type.Name}.");
                return null;
            }
            object? result;
            try { result = Decode(type, asset); }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                Log.Error($"Bundle '{Name}': entry '{asset.Path}' is damaged: {ex.Message}");
                return null;
            }
            if (result is null) return null;
            loaded[(type, asset.Name)] = result;
            return result;
        }
    }

    private static bool Fits(Type type, BundleAssetKind kind) =>
        type == typeof(TextAsset)
        || (type == typeof(Template) && kind == BundleAssetKind.Template)
        || ((type == typeof(Texture2D) || type == typeof(Sprite)) && kind is BundleAssetKind.Texture or BundleAssetKind.Sprite)
        || (type == typeof(AnimationClip) && kind == BundleAssetKind.Clip);

    private object? Decode(Type type, BundleAssetEntry asset)
    {
        if (type == typeof(Sprite))
        {
            var texture = (Texture2D?)LoadCoreUnlocked(typeof(Texture2D), asset);
            if (texture is null) return null;
            return (asset.Kind == BundleAssetKind.Sprite ? asset.Sprite : SpriteSettings.Default).MakeSprite(texture, asset.Name);
        }
        var bytes = ReadEntry(entries[asset.Path]);
        if (type == typeof(TextAsset)) return new TextAsset(asset.Name, bytes);
        if (type == typeof(Template))
        {
            var t = Template.Load(ReadText(bytes), asset.Name, this);
            if (t is not null) t.Instantiated += Record;
            return t;
        }
        if (type == typeof(Texture2D))
        {
            var tex = ImageCodec.Decode(bytes, $"{Name}/{asset.Name}");
            if (tex is not null) textures.Add(tex);
            return tex;
        }
        if (type == typeof(AnimationClip)) return AnimationClipJson.Read(ReadText(bytes), asset.Name);
        return null;
    }

    private object? LoadCoreUnlocked(Type type, BundleAssetEntry asset)
    {
        if (loaded.TryGetValue((type, asset.Name), out var hit)) return hit;
        var r = Decode(type, asset);
        if (r is not null) loaded[(type, asset.Name)] = r;
        return r;
    }

    private void Record(Element root)
    {
        lock (gate)
        {
            instances.RemoveAll(w => !w.TryGetTarget(out var e) || e.IsDestroyed);
            instances.Add(new WeakReference<Element>(root));
        }
    }

    // ---- unloading --------------------------------------------------------------------------

    /// <summary>
    /// Frees the bundle. With <paramref name="unloadAllLoadedObjects"/> its textures are released and the
    /// elements made from its templates destroyed; without, what was loaded stays usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<Element> toDestroy = new();
        lock (gate)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            if (unloadAllLoadedObjects)
            {
                foreach (var w in instances)
                    if (w.TryGetTarget(out var e) && !e.IsDestroyed) toDestroy.Add(e);
                foreach (var t in textures) t.Release();
            }
            foreach (var o in loaded.Values)
                if (o is Template t) t.Instantiated -= Record;
            instances.Clear();
            textures.Clear();
            loaded.Clear();
            archive.Dispose();
        }
        foreach (var e in toDestroy) Element.Destroy(e);
    }

    // ---- template assets --------------------------------------------------------------------

    Sprite? ITemplateAssets.GetSprite(string name) => Has(name) ? LoadAsset<Sprite>(name) : Fallback?.GetSprite(name);
    Texture2D? ITemplateAssets.GetTexture(string name) => Has(name) ? LoadAsset<Texture2D>(name) : Fallback?.GetTexture(name);
    AnimationClip? ITemplateAssets.GetClip(string name) => Has(name) ? LoadAsset<AnimationClip>(name) : Fallback?.GetClip(name);
    Template? ITemplateAssets.GetTemplate(string path) => Has(path) ? LoadAsset<Template>(path) : Fallback?.GetTemplate(path);

    private bool Has(string name)
    {
        lock (gate) return IsUnloaded || Lookup(name) is not null;
    }

    // ---- zip --------------------------------------------------------------------------------

    /// <summary>
    /// Larger entries are refused, and an entry is held to the size and checksum its header
    /// declares, so a crafted bundle cannot exhaust memory (the same bound as one entry of a
    /// chapter package) nor pass altered content.
    /// </summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    private static byte[] ReadEntry(ZipArchiveEntry e)
    {
        if (e.Length > MaxEntryBytes) throw new InvalidDataException($"entry '{e.FullName}' is larger than {MaxEntryBytes} bytes");
        using var s = e.Open();
        var data = new byte[e.Length];
        var read = s.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
        if (read != data.Length || s.ReadByte() >= 0)
            throw new InvalidDataException($"entry '{e.FullName}' does not hold the {e.Length} bytes its header says");
        if (System.IO.Hashing.Crc32.HashToUInt32(data) != e.Crc32) throw new InvalidDataException($"entry '{e.FullName}' does not match its checksum");
        return data;
    }

    private static string ReadText(byte[] b) => Encoding.UTF8.GetString(b).TrimStart('\uFEFF');

    public override string ToString() => $"AssetBundle '{Name}' ({assets.Count} assets{(IsUnloaded ? ", unloaded" : "")})";
}
