namespace Orvo.Core.Framework;

/// <summary>
/// The reader's module classes in declaration order. Discovery creates each of them once, in this
/// order; a new pipeline module is added here (no assembly is scanned).
/// </summary>
public static class ModuleCatalog
{
    // The settings module first, then the node pipeline module, as the story code declares them.
    private static readonly List<Type> types = new()
    {
        typeof(Orvo.Narrix.Modules.SettingModule),
        typeof(Orvo.Narrix.Modules.StoryBoardModule),
        typeof(Orvo.Narrix.HistoryModule),
    };

    public static IReadOnlyList<Type> Types => types;

    /// <summary>Appends a module class; one already listed keeps its place.</summary>
    public static void Add<T>() where T : Module, new()
    {
        if (!types.Contains(typeof(T))) types.Add(typeof(T));
    }
}
