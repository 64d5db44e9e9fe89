using Orvo.Engine;

namespace Orvo.Core.IOC;

/// <summary>Services by class: at most one registered instance per class.</summary>
public sealed class IOCContainer
{
    public sealed class Item
    {
        public object? Instance;

        /// <summary>Builds the service when <see cref="Instance"/> is not set.</summary>
        public Func<object?>? Function;
    }

    private readonly Dictionary<Type, Dictionary<string, Item>> m_named = new();
    private readonly Dictionary<Type, Item> m_registered = new();
    private readonly Dictionary<Type, Item> m_fallbacks = new();

    public void Register(Type type, object instance)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (instance is null) throw new ArgumentNullException("Function Register with Type " + type.FullName);
        if (m_registered.ContainsKey(type)) Log.Warning("Type " + type.FullName + " already registered.");
        m_registered[type] = new Item { Instance = instance };
    }

    /// <summary>Removes the registration only when it is this very instance, so a late destroy cannot drop a newer one.</summary>
    public void Unregister(Type type, object instance)
    {
        if (type is null) return;
        if (m_registered.TryGetValue(type, out var item) && ReferenceEquals(item.Instance, instance))
            m_registered.Remove(type);
    }

    public T? Resolve<T>() where T : class
    {
        if (!m_registered.TryGetValue(typeof(T), out var item) && !m_fallbacks.TryGetValue(typeof(T), out item))
            return null;
        var value = item.Instance ?? item.Function?.Invoke();
        // A destroyed component counts as absent, as a destroyed engine object compares equal to none.
        if (value is Component { IsDestroyed: true }) return null;
        return (T?)value;
    }

    /// <summary>
    /// The first live registered service that implements <typeparamref name="T"/>: stage parts are
    /// registered under their class and found by the role they play.
    /// </summary>
    public T? ResolveImplementing<T>() where T : class
    {
        foreach (var item in m_registered.Values)
            if (item.Instance is T t && item.Instance is not Component { IsDestroyed: true }) return t;
        return null;
    }

    public void Clear()
    {
        m_registered.Clear();
        m_fallbacks.Clear();
        m_named.Clear();
    }
}
