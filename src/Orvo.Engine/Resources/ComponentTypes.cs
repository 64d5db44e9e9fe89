using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Orvo.Engine.Animation;

namespace Orvo.Engine.Resources;

/// <summary>
/// The component types templates may name: by a registered short name ("Image"), or by full .NET
/// type name among registered assemblies (this engine's assembly is always one).
/// </summary>
public static class ComponentTypes
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> names = new();
    private static readonly List<Assembly> assemblies = [typeof(Component).Assembly];

    static ComponentTypes() => Register<Animator>("Animator");

    public static void Register<T>(string name) where T : Component
    {
        Register(typeof(T), name);
        ListTypes.Register<T>();
    }

    public static void Register(Type type, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(RectTransform))
            throw new ArgumentException($"{type.FullName} cannot be a template component.");
        lock (gate)
        {
            byName[name] = type;
            names[type] = name;
        }
    }

    /// <summary>Lets templates name the component types of an assembly by their full names.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (gate) if (!assemblies.Contains(assembly)) assemblies.Add(assembly);
    }

    /// <summary>The type a template names, or null when none is known by that name.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The native build roots the assemblies that register here (Orvo.App.csproj, NarrixAot), so a type a template names in full is never trimmed away.")]
    [UnconditionalSuppressMessage("Trimming", "IL2068", Justification = ReflectedMembers.ComponentJustification)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = ReflectedMembers.ComponentJustification)]
    [return: DynamicallyAccessedMembers(ReflectedMembers.ComponentMembers)]
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        Assembly[] list;
        lock (gate)
        {
            if (byName.TryGetValue(name, out var t)) return t;
            list = assemblies.ToArray();
        }
        foreach (var a in list)
        {
            var t = a.GetType(name, throwOnError: false);
            if (t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(RectTransform)) return t;
        }
        return null;
    }

    /// <summary>The name a template writes for a type: its registered name, else its full name.</summary>
    public static string NameOf(Type type)
    {
        lock (gate) return names.TryGetValue(type, out var n) ? n : type.FullName ?? type.Name;
    }
}
