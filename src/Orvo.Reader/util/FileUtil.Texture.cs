using Orvo.Core.Util;
using Orvo.Engine;
using Orvo.Engine.Graphics;

namespace Orvo.Narrix.Util;

// The decoder reads the format from the bytes and always yields RGBA, so the extension-based choice
// between RGBA, RGB and WebP decoding comes down to one call.
public static partial class FileUtil
{
    /// <summary>The image at a chapter path (from the package unless <paramref name="notUseZip"/>) or on disk; null when none.</summary>
    public static Task<Texture2D?> LoadTextureAsync(string path, bool notUseZip = false) => LoadTextureAsync(path, notUseZip, PictureFit.Stored);

    /// <summary>As <see cref="LoadTextureAsync(string, bool)"/>, decoded no larger than <paramref name="fit"/> needs.</summary>
    public static async Task<Texture2D?> LoadTextureAsync(string path, bool notUseZip, PictureFit fit)
    {
        if (!notUseZip && TakePrefetched(path, fit, out var prefetched)) return prefetched;
        if (TryCachedTexture(path, fit, out var cached)) return cached;
        if (string.IsNullOrEmpty(path)) return null;
        if (zipArchiveCache is not null && !notUseZip) return LoadTextureFromZip(path, fit);
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = await Task.Run(() => File.ReadAllBytes(path)); }
        catch (Exception ex)
        {
            Log.Error("LoadTextureAsync fail, path: " + path + ", Message: " + ex.Message);
            return null;
        }
        return DecodeAndCache(path, bytes, fit);
    }

    /// <summary>
    /// The image named <paramref name="fileName"/> (no extension needed) in a directory: a chapter's
    /// item, option or avatar picture, drawn whole, so only the rectangle around what it draws is kept.
    /// </summary>
    public static async Task<Texture2D?> LoadTextureAsync(string dir, string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var path = GetImagePath(dir, fileName);
        return path is null ? null : await LoadTextureAsync(path, false, PictureFit.StoredTrimmed);
    }

    /// <summary>As <see cref="LoadTextureAsync(string, bool)"/>, reading on the calling thread.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        if (TryCachedTexture(path, PictureFit.Stored, out var cached)) return cached;
        if (string.IsNullOrEmpty(path)) return null;
        if (zipArchiveCache is not null) return LoadTextureFromZip(path, PictureFit.Stored);
        if (!File.Exists(path)) return null;
        try { return DecodeAndCache(path, File.ReadAllBytes(path), PictureFit.Stored); }
        catch (Exception ex)
        {
            Log.Error("LoadTexture fail, path: " + path + ", Message: " + ex.Message);
            return null;
        }
    }

    internal static Texture2D? LoadTextureFromZip(string path, PictureFit fit)
    {
        var entryName = EntryName(path);
        var bytes = ReadEntryBytes(entryName, "LoadTextureFromZip");
        if (bytes is null) return null;
        var texture = ImageCodec.Decode(bytes, path, fit);
        if (texture is null)
        {
            LogLoaderFailure("LoadTextureFromZip", entryName, "the entry is not an image that can be decoded", "");
            return null;
        }
        if (UseCache) CacheTexture(path, texture);
        return texture;
    }

    // A picture decoded smaller than this load needs (the window grew, or another part shows it
    // larger) is decoded again, and the larger one kept.
    private static bool TryCachedTexture(string path, PictureFit fit, out Texture2D? texture)
    {
        texture = null;
        if (!UseCache) return false;
        texture2DCache ??= new LruCache<string, Texture2D>(texture2DCacheMaxCount);
        if (string.IsNullOrEmpty(path) || !texture2DCache.TryGet(path, out texture)) return false;
        if (texture is not null && fit.IsCoveredBy(texture)) return true;
        texture = null;
        return false;
    }

    private static Texture2D? DecodeAndCache(string path, byte[] bytes, PictureFit fit)
    {
        var texture = ImageCodec.Decode(bytes, path, fit);
        if (texture is not null && UseCache) CacheTexture(path, texture);
        return texture;
    }

    private static void CacheTexture(string path, Texture2D texture) =>
        (texture2DCache ??= new LruCache<string, Texture2D>(texture2DCacheMaxCount)).Set(path, texture);

    /// <summary>A sprite of the whole image at <paramref name="path"/>; cached by path.</summary>
    public static Task<Sprite?> LoadSpriteAsync(string path, bool notUseZip = false) => LoadSpriteAsync(path, notUseZip, PictureFit.Stored);

    /// <summary>
    /// As <see cref="LoadSpriteAsync(string, bool)"/>, decoded no larger than <paramref name="fit"/>
    /// needs; the sprite's native size is the stored picture's all the same.
    /// </summary>
    public static async Task<Sprite?> LoadSpriteAsync(string path, bool notUseZip, PictureFit fit)
    {
        if (UseCache)
        {
            spriteCache ??= new LruCache<string, Sprite>(spriteCacheMaxCount);
            if (!string.IsNullOrEmpty(path) && spriteCache.TryGet(path, out var cached) && fit.IsCoveredBy(cached.Texture)) return cached;
        }
        var texture = await LoadTextureAsync(path, notUseZip, fit);
        if (texture is null) return null;
        var sprite = new Sprite(texture, name: path);
        if (UseCache) (spriteCache ??= new LruCache<string, Sprite>(spriteCacheMaxCount)).Set(path, sprite);
        return sprite;
    }

    /// <summary>A sprite of the image named <paramref name="fileName"/> in a directory; not cached as a sprite.</summary>
    public static async Task<Sprite?> LoadSpriteAsync(string dir, string fileName)
    {
        var texture = await LoadTextureAsync(dir, fileName);
        return texture is null ? null : new Sprite(texture, name: texture.Name);
    }
}
