using Orvo.Engine;

namespace Orvo.Core.Util;

/// <summary>What the singleton bases share: when an instance counts as live, finding one, making one.</summary>
internal static class SingletonSupport
{
    /// <summary>Not destroyed and on this thread's loop (an instance of an earlier loop is gone with it).</summary>
    public static bool IsLive(Component? c) =>
        c is not null && !c.IsDestroyed && ReferenceEquals(c.Element.Loop, EngineLoop.TryCurrent);

    public static T? FindLive<T>() where T : Component
    {
        var loop = EngineLoop.TryCurrent;
        if (loop is null) return null;
        return Find<T>(loop.Scenes.ActiveScene) ?? Find<T>(loop.Scenes.PersistentScene);
    }

    private static T? Find<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.Roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive: true);
            if (IsLive(c)) return c;
        }
        return null;
    }

    public static T Create<T>(bool persistentFirst) where T : Component, new()
    {
        var element = new Element(typeof(T).FullName ?? typeof(T).Name);
        if (persistentFirst) element.DontDestroyOnLoad();
        return element.AddComponent<T>();
    }

    public static void Destroy(Component c) => Element.DestroyImmediate(c.Element);
}
