/*
 * Sends data paths to a temporary folder named after the process, and local records to memory,
 * through a module initializer that runs before the assembly's other code is used.
 */
using System.Runtime.CompilerServices;

namespace Orvo.Reader.Tests;

internal static class TestSetup
{
    // Tests never write into the user's own data folder.
    [ModuleInitializer]
    internal static void Init()
    {
        var dir = Path.Combine(Path.GetTempPath(), "narrix-tests-" + Environment.ProcessId);
        Orvo.Engine.Platform.AppPaths.SetDataDirectory(dir);
        Orvo.Narrix.Util.FileUtil.PersistentDataPath = dir;
        Orvo.Narrix.Core.ChapterFiles.PersistentDataPath = dir;
        Orvo.Narrix.Util.LocalRecords.UseMemory();
    }
}
