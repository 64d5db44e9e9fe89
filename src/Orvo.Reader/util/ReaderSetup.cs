using Orvo.Engine.Resources;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.Util;

/// <summary>
/// Joins the reader's file access to the engine and the application's folders, once per process:
/// the chapter model reads through the package opener, bundles load in the engine's format.
/// </summary>
public static class ReaderSetup
{
    private sealed class PackageFiles : IChapterFiles
    {
        public Task<string?> LoadTextAsync(string path) => FileUtil.LoadTextAsync(path);
    }

    public static void Install(string dataDirectory)
    {
        FileUtil.PersistentDataPath = dataDirectory;
        ChapterFiles.PersistentDataPath = dataDirectory;
        ChapterFiles.Source = new PackageFiles();
        FileUtil.BundleFromBytes = (data, name) => AssetBundle.LoadFromBytes(data, name);
        FileUtil.BundleUnload = b => (b as AssetBundle)?.Unload(true);
        Orvo.Engine.UI.UIBindings.Install();
        ComponentTypes.RegisterAssembly(typeof(ReaderSetup).Assembly);
        Orvo.Narrix.UI.ReaderStage.Install();
    }
}
