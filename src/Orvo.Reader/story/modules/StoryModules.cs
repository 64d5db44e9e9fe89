using Orvo.Core.Framework;

namespace Orvo.Narrix.Modules;

/// <summary>The story's modules, catalogued at start-up before discovery; a new pipeline module is added here.</summary>
public static class StoryModules
{
    /// <summary>The settings module first, then the node pipeline module, then the read path's.</summary>
    public static void Catalogue()
    {
        ModuleCatalog.Add<SettingModule>();
        ModuleCatalog.Add<StoryBoardModule>();
        ModuleCatalog.Add<HistoryModule>();
    }
}
