using System.Reflection;
using System.Text;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;

namespace Orvo.Engine.Resources;

/// <summary>
/// Built-in resources by path under resource roots: templates ("Prefabs/Node/ChatUINode" →
/// "Prefabs/Node/ChatUINode.json"), images as textures or sprites (png, jpg, webp; a sprite's border and
/// ppu from "name.sprite.json"), animation clips ("name.clip.json" or "name.json") and text assets.
/// Roots the app adds are searched in the order added, then the "Resources" folder next to the app.
/// Loaded resources are cached by path; a missing one gives null and a log line naming the path.
/// </summary>
public static class Resources
{
    private static readonly object gate = new();
    private static readonly List<string> roots = new();
    private static readonly Dictionary<(Type, string), object> cache = new();
    private static readonly string[] imageExtensions = [".png", ".jpg", ".jpeg", ".webp"];

    /// <summary>The "Resources" folder next to the entry assembly.</summary>
    public static string DefaultRoot { get; } = Path.Combine(AppFolder(), "Resources");

    public static IReadOnlyList<string> Roots
    {
        get { lock (gate) return [.. roots, DefaultRoot]; }
    }

    public static void AddRoot(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        var full = Path.GetFullPath(directory);
        if (!Directory.Exists(full)) Log.Warning($"Resource root '{full}' does not exist (yet).");
        lock (gate) if (!roots.Contains(full)) roots.Add(full);
    }

    public static bool RemoveRoot(string directory)
    {
        var full = Path.GetFullPath(directory);
        lock (gate) return roots.Remove(full);
    }

    /// <summary>Forgets every cached resource (the objects stay valid where they are used).</summary>
    public static void ClearCache()
    {
        lock (gate) cache.Clear();
    }

    public static T? Load<T>(string path) where T : class
    {
        if (Prepare<T>(path) is not { } rel) return null;
        if (Cached<T>(rel) is { } hit) return hit;
        var result = (T?)LoadUncached(typeof(T), rel, path);
        return result is null ? null : Store(rel, result);
    }

    /// <summary>Reads and decodes on a worker thread; the request completes on the loop on a later frame.</summary>
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var loop = EngineLoop.TryCurrent;
        var op = new ResourceRequest<T>(path, loop);
        if (Prepare<T>(path) is not { } rel) { op.CompleteOnLaterFrame(null, "bad path"); return op; }
        if (Cached<T>(rel) is { } hit) { op.CompleteOnLaterFrame(hit, null); return op; }
        if (loop is null)
        {
            var r = Load<T>(path);
            op.Complete(r, r is null ? "not found" : null);
            return op;
        }
        op.Work = Task.Run(() =>
        {
            object? result = null;
            try { result = LoadUncached(typeof(T), rel, path); }
            catch (Exception ex) { Log.Exception(ex, $"loading resource '{path}'"); }
            op.Deliver(result is null ? null : Store(rel, (T)result), result is null ? "not found" : null);
        });
        return op;
    }

    private static string? Prepare<T>(string path)
    {
        if (!IsSupported(typeof(T))) { Log.Error($"Resources cannot load '{path}' as {typeof(T).Name}."); return null; }
        var rel = AssetPaths.Normalize(path, out var problem);
        if (rel is null) Log.Error($"Resource path '{path}' is refused: {problem}.");
        return rel;
    }

    private static bool IsSupported(Type t) =>
        t == typeof(Template) || t == typeof(Texture2D) || t == typeof(Sprite) || t == typeof(AnimationClip) || t == typeof(TextAsset);

    private static T? Cached<T>(string rel) where T : class
    {
        lock (gate) return cache.TryGetValue((typeof(T), rel), out var o) ? (T)o : null;
    }

    /// <summary>Keeps the first of two racing loads, so a path always gives one object.</summary>
    private static T Store<T>(string rel, T value) where T : class
    {
        lock (gate)
        {
            if (cache.TryGetValue((typeof(T), rel), out var existing)) return (T)existing;
            cache[(typeof(T), rel)] = value;
            return value;
        }
    }

    /// <summary>Finds, reads and decodes; safe off the loop thread.</summary>
    private static object? LoadUncached(Type type, string rel, string asked, Type? reportAs = null)
    {
        if (type == typeof(Sprite))
        {
            var texture = Cached<Texture2D>(rel) ?? (Texture2D?)LoadUncached(typeof(Texture2D), rel, asked, typeof(Sprite));
            if (texture is null) return null;
            texture = Store(rel, texture);
            var file = Find(rel, Candidates(typeof(Texture2D), rel));
            var sidecar = file is null ? null : StripImageExtension(file) + ".sprite.json";
            var settings = sidecar is not null && File.Exists(sidecar) ? SpriteSettings.Parse(File.ReadAllText(sidecar), rel) : SpriteSettings.Default;
            return settings.MakeSprite(texture, rel);
        }
        var path = Find(rel, Candidates(type, rel));
        if (path is null)
        {
            Log.Warning($"Resource '{asked}' ({(reportAs ?? type).Name}) could not be found.");
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource '{asked}' could not be read from '{path}': {ex.Message}");
            return null;
        }
        return Decode(type, rel, bytes);
    }

    internal static object? Decode(Type type, string name, byte[] bytes)
    {
        if (type == typeof(Template)) return Template.Load(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'), name);
        if (type == typeof(Texture2D)) return ImageCodec.Decode(bytes, name);
        if (type == typeof(AnimationClip)) return AnimationClipJson.Read(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'), name);
        if (type == typeof(TextAsset)) return new TextAsset(name, bytes);
        return null;
    }

    private static IEnumerable<string> Candidates(Type type, string rel)
    {
        var ext = Path.GetExtension(rel).ToLowerInvariant();
        if (type == typeof(Template)) return [rel + ".json"];
        if (type == typeof(Texture2D)) return imageExtensions.Contains(ext) ? [rel] : imageExtensions.Select(e => rel + e);
        if (type == typeof(AnimationClip)) return [rel + ".clip.json", rel + ".json"];
        return ext.Length > 0 ? [rel, rel + ".txt"] : [rel + ".txt", rel + ".json", rel + ".lua", rel + ".bytes", rel];
    }

    private static string? Find(string rel, IEnumerable<string> candidates)
    {
        var list = Roots;
        foreach (var root in list)
            foreach (var c in candidates)
            {
                var full = Path.Combine(root, c);
                if (File.Exists(full)) return full;
            }
        return null;
    }

    private static string StripImageExtension(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return imageExtensions.Contains(ext) ? file[..^ext.Length] : file;
    }

    // The program's own folder; a program compiled to one native file has no assembly location.
    private static string AppFolder() => AppContext.BaseDirectory;
}
