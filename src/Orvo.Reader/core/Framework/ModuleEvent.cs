namespace Orvo.Core.Framework;

/// <summary>
/// Base of every event on the bus. An event is delivered under the key of its exact class only:
/// a listener of a class does not receive events of classes derived from it.
/// </summary>
public abstract class ModuleEvent : IPropagation
{
    private int key = -1;

    public int Key
    {
        get
        {
            if (key == -1) key = EventClassKey.Of(GetType());
            return key;
        }
    }

    /// <summary>The key as stored: -1 until <see cref="Key"/> is first read.</summary>
    internal int CachedKey => key;

    public object? Sender { get; }

    public virtual bool IsStopPropagation => false;

    /// <summary>The bus key of an event class, the same for every event of that class in this process.</summary>
    public static int KeyOf(Type eventClass) => EventClassKey.Of(eventClass);

    public static int KeyOf<T>() where T : ModuleEvent => EventClassKey.Of(typeof(T));
}
