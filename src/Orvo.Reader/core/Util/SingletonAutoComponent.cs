using Orvo.Engine;

namespace Orvo.Core.Util;

/// <summary>A process-wide component made on first request on a persistent object of its own; never searched for.</summary>
public abstract class SingletonAutoComponent<T> : Component where T : SingletonAutoComponent<T>, new()
{
    // One per thread, as the loop it lives on.
#pragma warning disable CA2211 // the system's own per-loop singleton field, by name; new statics stay out
    [ThreadStatic] protected static T? instance;
#pragma warning restore CA2211

    public static T GetInstance()
    {
        if (!SingletonSupport.IsLive(instance)) instance = SingletonSupport.Create<T>(persistentFirst: true);
        return instance!;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
