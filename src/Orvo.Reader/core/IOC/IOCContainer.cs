using System.Diagnostics.CodeAnalysis;
using Orvo.Engine;

namespace Orvo.Core.IOC;

/// <summary>
/// The parts of one reading: at most one registered instance per class, and by role (every
/// interface a part's class implements) the parts that play it. The newest live part of a role plays
/// it; when it is removed or destroyed the role goes back to the one registered before it, so the
/// answer never depends on the order of a dictionary.
/// </summary>
public sealed class IOCContainer
{
    public sealed class Item
    {
        public object? Instance;

        /// <summary>Builds the service when <see cref="Instance"/> is not set.</summary>
        public Func<object?>? Function;
    }

    private readonly Dictionary<Type, Item> m_registered = new();
    private readonly Dictionary<Type, List<object>> roles = new();

    public void Register(Type type, object instance)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (instance is null) throw new ArgumentNullException("Function Register with Type " + type.FullName);
        if (m_registered.TryGetValue(type, out var old))
        {
            Log.Warning("Type " + type.FullName + " already registered.");
            if (old.Instance is { } replaced && !ReferenceEquals(replaced, instance)) RemoveRoles(replaced);
        }
        m_registered[type] = new Item { Instance = instance };
        AddRoles(instance);
    }

    /// <summary>Removes the registration only when it is this very instance, so a late destroy cannot drop a newer one.</summary>
    public void Unregister(Type type, object instance)
    {
        if (type is null) return;
        if (m_registered.TryGetValue(type, out var item) && ReferenceEquals(item.Instance, instance))
        {
            m_registered.Remove(type);
            RemoveRoles(instance);
        }
    }

    public T? Resolve<T>() where T : class
    {
        if (!m_registered.TryGetValue(typeof(T), out var item)) return null;
        var value = item.Instance ?? item.Function?.Invoke();
        // A destroyed component counts as absent, as a destroyed engine object compares equal to none.
        if (value is Component { IsDestroyed: true }) return null;
        return (T?)value;
    }

    /// <summary>The part that plays the role <typeparamref name="T"/>: the newest live one registered; none when no part plays it.</summary>
    public T? Role<T>() where T : class
    {
        if (!roles.TryGetValue(typeof(T), out var players)) return null;
        for (var i = players.Count - 1; i >= 0; i--)
            if (players[i] is not Component { IsDestroyed: true }) return (T)players[i];
        return null;
    }

    /// <summary>As <see cref="Role{T}"/>.</summary>
    public T? ResolveImplementing<T>() where T : class => Role<T>();

    public void Clear()
    {
        m_registered.Clear();
        roles.Clear();
    }

    private const string RolesJustification = "Parts are instances of our own classes; the native build roots our assemblies (Orvo.App.csproj, NarrixAot), which keeps every interface they implement.";

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = RolesJustification)]
    private void AddRoles(object instance)
    {
        foreach (var role in instance.GetType().GetInterfaces())
        {
            if (!roles.TryGetValue(role, out var players)) roles[role] = players = new List<object>(1);
            players.Remove(instance);
            players.Add(instance);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = RolesJustification)]
    private void RemoveRoles(object instance)
    {
        foreach (var role in instance.GetType().GetInterfaces())
            if (roles.TryGetValue(role, out var players)) players.Remove(instance);
    }
}
