using Orvo.Engine;

namespace Orvo.Core.Util;

/// <summary>
/// The behaviour both singleton bases share: found or created on first access, kept across scene loads.
/// Subclasses that override <see cref="Awake"/> or <see cref="OnDestroy"/> call the base first.
/// </summary>
public abstract class ProcessSingleton<T> : Component where T : ProcessSingleton<T>, new()
{
    // One per thread, as the loop it lives on.
#pragma warning disable CA2211 // the system's own per-loop singleton field, by name; new statics stay out
    [ThreadStatic] protected static T? instance;
#pragma warning restore CA2211

    public static T S => Singleton;

    public static T Singleton
    {
        get
        {
            if (SingletonSupport.IsLive(instance)) return instance!;
            instance = SingletonSupport.FindLive<T>() ?? SingletonSupport.Create<T>(persistentFirst: false);
            return instance;
        }
    }

    protected override void Awake()
    {
        if (SingletonSupport.IsLive(instance) && !ReferenceEquals(instance, this))
            Log.Error("Had create " + instance);
        instance = (T)this;
        Element.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Destroys the live instance now, so the next access makes a fresh one.</summary>
    public static void Reset()
    {
        var live = instance;
        instance = null;
        if (SingletonSupport.IsLive(live)) SingletonSupport.Destroy(live!);
    }
}
