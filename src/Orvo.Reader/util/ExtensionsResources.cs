using Orvo.Core.Session;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

public static class ExtensionsResources
{
    /// <summary>Replaces the engine's resource load (tests), per host; null uses the engine's.</summary>
    public static Func<string, AsyncOperation<object>>? Loader
    {
        get => ReadingSession.Current.Setup.Get<Slot>().Load;
        set => ReadingSession.Current.Setup.Get<Slot>().Load = value;
    }

    // Per host: a test's stand-in never answers another host's loads.
    private sealed class Slot
    {
        public Func<string, AsyncOperation<object>>? Load;
    }

    /// <summary>The resource at <paramref name="path"/> when it loads and is a <typeparamref name="T"/>; default otherwise.</summary>
    public static async Task<T?> LoadResourcesAsync<T>(string path) where T : class
    {
        var loader = Loader;
        if (loader is null)
        {
            // The engine's own resources: templates, sprites, textures, clips and texts by path.
            var request = Orvo.Engine.Resources.Resources.LoadAsync<T>(path);
            if (!request.IsDone) await Wait.For(request);
            return request.Result;
        }
        AsyncOperation<object> op;
        try { op = loader(path); }
        catch (Exception ex)
        {
            Log.Error("LoadResourcesAsync fail, path: " + path + ", Message: " + ex.Message);
            return null;
        }
        var done = new TaskCompletionSource<object?>();
        op.Completed += o => done.TrySetResult(((AsyncOperation<object>)o).Result);
        return await done.Task as T;
    }
}
