using Orvo.Core.Session;

namespace Orvo.Core.Framework;

/// <summary>
/// The module classes of the current reading in declaration order. Discovery creates each of them
/// once, in this order. The story fills it at start-up (no assembly is scanned), so the framework
/// names no module of its own.
/// </summary>
public static class ModuleCatalog
{
    private sealed class Catalog
    {
        public readonly List<Type> Types = new();
    }

    private static List<Type> types => ReadingSession.Current.State<Catalog>().Types;

    public static IReadOnlyList<Type> Types => types;

    /// <summary>Appends a module class; one already listed keeps its place.</summary>
    public static void Add<T>() where T : Module, new()
    {
        if (!types.Contains(typeof(T))) types.Add(typeof(T));
    }
}
