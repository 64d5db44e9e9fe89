using Orvo.Core.Session;
using Orvo.Engine.Resources;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.Setup;

/// <summary>
/// Joins the reader's file access to the engine and the application's folders: the chapter model
/// reads through the package opener, bundles load in the engine's format, and every reading of the
/// host gets the reader's own stage and presenters and keeps its files in the data folder.
/// </summary>
public static class ReaderSetup
{
    private sealed class PackageFiles : IChapterFiles
    {
        public Task<string?> LoadTextAsync(string path) => FileUtil.LoadTextAsync(path);
    }

    /// <summary>
    /// Opens the host's first reading on this thread, with its files in <paramref name="dataDirectory"/>;
    /// the host disposes it when it closes (which also ends the reading then under way).
    /// </summary>
    public static ReadingSession Install(string dataDirectory)
    {
        Orvo.Engine.UI.UIBindings.Install();
        ComponentTypes.RegisterAssembly(typeof(ReaderSetup).Assembly);
        Orvo.Narrix.UI.Popup.ReaderListTypes.Register();
        var setup = new ReadingSetup(dataDirectory) { OnReadingOpened = _ => Orvo.Narrix.Setup.ReaderStage.Install() };
        setup.Set<IChapterFiles>(new PackageFiles());
        // A chapter started again in this process, even by a new host, finds the pictures the last reading left.
        setup.Set(Orvo.Engine.Graphics.PictureHandOver.Process);
        var reading = ReadingSession.Open(setup);
        // The bundle format belongs to the host's setup, so it is set once that setup is the current one.
        FileUtil.BundleFromBytes = (data, name) => AssetBundle.LoadFromBytes(data, name);
        FileUtil.BundleUnload = b => (b as AssetBundle)?.Unload(true);
        return reading;
    }
}
