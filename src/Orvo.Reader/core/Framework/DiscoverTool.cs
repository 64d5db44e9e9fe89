using System.Reflection;
using Orvo.Core.Session;

namespace Orvo.Core.Framework;

/// <summary>
/// Finds the reader's module classes and hands them to the discoverers: each call appends one
/// module discoverer, and <see cref="Clear"/> tears everything down again.
/// </summary>
public static class DiscoverTool
{
    // The discoverers of this thread's reading.
    private sealed class Items
    {
        public readonly List<DiscoverItem> List = new();
    }

    private static List<DiscoverItem> discoverItems => ReadingSession.Current.State<Items>().List;

    internal static int ItemCount => discoverItems.Count;

    /// <summary>Discovers the classes of <see cref="ModuleCatalog"/>.</summary>
    public static void Discover() => Discover(ModuleCatalog.Types);

    /// <summary>Discovers the catalogued classes that <paramref name="assembly"/> defines.</summary>
    public static void Discover(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Discover(ModuleCatalog.Types.Where(t => t.Assembly == assembly).ToArray());
    }

    /// <summary>Offers each class, in the order given, to every discoverer in turn.</summary>
    public static void Discover(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        discoverItems.Add(new DiscoverItem { DiscoverType = DiscoverType.Attribute, Discover = new ModuleDiscover() });
        foreach (var type in types)
        {
            if (type is null) continue;
            foreach (var item in discoverItems.ToArray())
            {
                switch (item.DiscoverType)
                {
                    case DiscoverType.Attribute:
                        item.Discover.OnDiscoverModule(type, null);
                        break;
                    case DiscoverType.Inherit:
                        var own = item.Discover.GetType();
                        if (own.IsInterface ? own.IsAssignableFrom(type) : type.IsSubclassOf(own))
                            item.Discover.OnDiscoverModule(type, null);
                        break;
                    default:
                        throw new InvalidOperationException("A discoverer of an unknown kind: " + item.DiscoverType);
                }
            }
        }
    }

    public static void Clear()
    {
        foreach (var item in discoverItems.ToArray()) item.Discover.OnClear();
        discoverItems.Clear();
    }
}
