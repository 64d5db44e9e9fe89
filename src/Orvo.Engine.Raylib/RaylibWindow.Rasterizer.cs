using System.Runtime.InteropServices;

namespace Orvo.Engine.Raylib;

public sealed partial class RaylibWindow
{
    /// <summary>Rasterizer threads of Mesa's software OpenGL, unless the environment names a number.</summary>
    private const string SoftwareThreads = "2";

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// Where OpenGL is Mesa's software renderer, it splits every frame over a thread per core; for a
    /// picture of this size most of that time goes on waking and waiting, so a drawn frame costs about
    /// twice the CPU it does on two threads. The variable is read when the context is made and is
    /// ignored by every other driver; one set by the user is kept.
    /// </summary>
    private static void LimitSoftwareRasterizer()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not null) return;
        try
        {
            if (SetNativeEnvironment("LP_NUM_THREADS", SoftwareThreads, 0) != 0) Log.Warning("The software rasterizer's thread count could not be set.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
