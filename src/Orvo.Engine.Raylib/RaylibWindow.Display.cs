using System.Runtime.InteropServices;

namespace Orvo.Engine.Raylib;

public sealed partial class RaylibWindow
{
    private const int DisplayAttempts = 6;

    /// <summary>
    /// raylib carries on into its drawing setup when its windowing library cannot start (the display
    /// refused the connection), and calls OpenGL through the entry points the last window of the
    /// process left behind: a native crash where a log line belongs. So the display is reached once
    /// before raylib tries (a busy X server may refuse a connection for a moment: a few tries), and
    /// the OpenGL library stays loaded for the life of the process, so those entry points never
    /// point into unmapped memory (without a context they do nothing).
    /// </summary>
    private static bool PrepareDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        KeepOpenGlLoaded();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return true;
        unsafe
        {
            var openDisplay = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open;
            var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
            for (var attempt = 1; attempt <= DisplayAttempts; attempt++)
            {
                var display = openDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                {
                    closeDisplay(display);
                    if (attempt > 1) Log.Warning($"The display answered at try {attempt}.");
                    return true;
                }
                if (attempt < DisplayAttempts) Thread.Sleep(50 * attempt);
            }
        }
        Log.Error("The display refused the connection; the window cannot open.");
        return false;
    }

    private static bool openGlKept;

    private static void KeepOpenGlLoaded()
    {
        if (openGlKept) return;
        openGlKept = true;
        // The libraries the windowing library opens for OpenGL on X11; a reference of ours is never released.
        foreach (var name in (string[])["libGLX.so.0", "libGL.so.1", "libGL.so"])
            NativeLibrary.TryLoad(name, out _);
    }
}
