using Orvo.Core.Session;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

public static partial class FileUtil
{
    private static Dictionary<string, object> loadedBundles => Package.loadedBundles;

    /// <summary>
    /// Makes a bundle from its bytes and a name; null when they are no bundle. Installed by the
    /// application with the engine's bundle loader.
    /// </summary>
    public static Func<byte[], string, object?>? BundleFromBytes
    {
        get => ReadingSession.Current.Setup.Get<BundleFormat>().FromBytes;
        set => ReadingSession.Current.Setup.Get<BundleFormat>().FromBytes = value;
    }

    // Per host: the application installs the engine's format; tests their own.
    private sealed class BundleFormat
    {
        public Func<byte[], string, object?>? FromBytes;
        public Action<object>? Unload;
    }

    /// <summary>Unloads a bundle and the objects loaded from it; bundles that are <see cref="IDisposable"/> are disposed when unset.</summary>
    public static Action<object>? BundleUnload
    {
        get => ReadingSession.Current.Setup.Get<BundleFormat>().Unload;
        set => ReadingSession.Current.Setup.Get<BundleFormat>().Unload = value;
    }

    /// <summary>The bundle at a real file path or a chapter path; null when there is none. A path loads once until <see cref="Clear"/>.</summary>
    public static object? LoadABFromPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (loadedBundles.TryGetValue(path, out var loaded)) return loaded;
        if (!File.Exists(path)) return LoadABFromZip(path);
        try { return MakeBundle(path, File.ReadAllBytes(path), path); }
        catch (Exception ex)
        {
            Log.Error("LoadABFromPath fail, path: " + path + ", Message: " + ex.Message);
            return null;
        }
    }

    /// <summary>The bytes of a bundle entry of the open package.</summary>
    public static byte[]? LoadABDataFromZip(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        return ReadEntryBytes(EntryName(filePath), "LoadABDataFromZip");
    }

    internal static object? LoadABFromZip(string path)
    {
        if (zipArchiveCache is null) return null;
        var entryName = EntryName(path);
        var bytes = ReadEntryBytes(entryName, "LoadABFromZip");
        if (bytes is null) return null;
        try { return MakeBundle(path, bytes, entryName); }
        catch (Exception ex)
        {
            LogLoaderFailure("LoadABFromZip", entryName, ex.Message, ex.StackTrace);
            return null;
        }
    }

    private static object? MakeBundle(string path, byte[] bytes, string name)
    {
        var loader = BundleFromBytes;
        if (loader is null)
        {
            Log.Error("No bundle loader is installed; cannot load " + name);
            return null;
        }
        var bundle = loader(bytes, name);
        if (bundle is not null) loadedBundles[path] = bundle;
        return bundle;
    }

    private static void UnloadBundles()
    {
        foreach (var bundle in loadedBundles.Values)
        {
            try
            {
                if (BundleUnload is { } unload) unload(bundle);
                else (bundle as IDisposable)?.Dispose();
            }
            catch (Exception ex) { Log.Warning("Unloading a bundle failed: " + ex.Message); }
        }
        loadedBundles.Clear();
    }
}
