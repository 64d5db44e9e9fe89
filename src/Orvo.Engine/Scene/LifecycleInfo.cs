/*
 * Reflects over a component type when first asked about it and caches the resulting flags by type,
 * so later lookups skip reflection.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orvo.Engine;

/// <summary>Which per-frame methods a component type overrides, so the loop calls only those.</summary>
internal sealed class LifecycleInfo
{
    private static readonly ConcurrentDictionary<Type, LifecycleInfo> cache = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasStart;

    /// <summary>
    /// Threads racing on a new type may each build an instance, but all get the one stored.
    /// </summary>
    public static LifecycleInfo Of(Type t) => cache.GetOrAdd(t, static type => new LifecycleInfo
    {
        HasUpdate = Overrides(type, "Update"),
        HasLateUpdate = Overrides(type, "LateUpdate"),
        HasFixedUpdate = Overrides(type, "FixedUpdate"),
        HasStart = Overrides(type, "Start"),
    });

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ReflectedMembers.ComponentJustification)]
    private static bool Overrides(Type t, string name)
    {
        // The empty parameter list keeps an overload such as Update(float) from matching or making
        // the lookup ambiguous.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method hiding Component's
        // with "new" is its own base definition, so it doesn't.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
