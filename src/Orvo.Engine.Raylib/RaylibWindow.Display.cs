using System.Runtime.InteropServices;

namespace Orvo.Engine.Raylib;

public sealed partial class RaylibWindow
{
    private const int DisplayAttempts = 8;

    /// <summary>
    /// raylib carries on into its drawing setup when its windowing library cannot start (the display
    /// refused the connection for a moment, as a busy X server does), and calls OpenGL through entry
    /// points that are unset (the first window of the process) or point into the library the last
    /// window unloaded: a native crash where a log line belongs. So the windowing library is started
    /// here first, with a few tries; raylib's own start then finds it running and keeps that
    /// connection. The OpenGL library also stays loaded for the life of the process, so a later
    /// failure leaves entry points that do nothing rather than point into unmapped memory.
    /// </summary>
    private static bool PrepareDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        KeepOpenGlLoaded();
        // Only an X display is started here: where Wayland is named the library picks its platform itself.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        var start = WindowingStart();
        if (start is null) return true;
        for (var attempt = 1; attempt <= DisplayAttempts; attempt++)
        {
            if (start())
            {
                if (attempt > 1) Log.Warning($"The display answered at try {attempt}.");
                return true;
            }
            if (attempt < DisplayAttempts) Thread.Sleep(50 * attempt);
        }
        Log.Error("The display refused the connection; the window cannot open.");
        return false;
    }

    private static Func<bool>? windowingStart;
    private static bool windowingStartLooked;

    /// <summary>The windowing library's start inside raylib (it returns at once when running), found as the mouse events find their callback; none where it cannot be found.</summary>
    private static unsafe Func<bool>? WindowingStart()
    {
        if (windowingStartLooked) return windowingStart;
        windowingStartLooked = true;
        try
        {
            if (!Environment.Is64BitProcess || !BitConverter.IsLittleEndian
                || !NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)
                || MouseButtonEvents.LoadedPath("libraylib") is not { } path
                || MouseButtonEvents.ElfSymbols(File.ReadAllBytes(path), "InitWindow", "glfwInit") is not { } symbols)
                return null;
            var bias = initWindow - (nint)symbols["InitWindow"];
            if ((bias & 0xFFF) != 0) return null;
            var init = (delegate* unmanaged[Cdecl]<int>)(bias + (nint)symbols["glfwInit"]);
            windowingStart = () => init() != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or BadImageFormatException
                                       or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The display is left to raylib to reach: " + ex.Message);
        }
        return windowingStart;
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
