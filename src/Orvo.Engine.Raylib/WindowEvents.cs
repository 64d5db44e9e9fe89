using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvo.Engine.Raylib;

/// <summary>
/// What the window system tells the loop beyond raylib's input state: that the window's pixels
/// were lost and must be drawn again (uncovered, or shown again after being minimised), and a way to
/// wait until input arrives without taking it. raylib has neither; its windowing library, linked
/// into it without exported names, does: its refresh callback and its display connection are found
/// in the library's symbol table, as the mouse button events find theirs. Where that cannot be done
/// (another platform, a stripped library, Wayland) <see cref="Installed"/> is false and the window
/// presents its picture again now and then instead.
/// </summary>
internal static unsafe class WindowEvents
{
    private static delegate* unmanaged[Cdecl]<IntPtr, void> previous;
    private static IntPtr display;
    private static int connection = -1;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int> eventsQueued;

    /// <summary>Whether the refresh callback of the open window is hooked.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Whether <see cref="WaitForInput"/> can wait on the display's connection.</summary>
    public static bool CanWait => connection >= 0 && eventsQueued != null && wakeFd >= 0;

    /// <summary>Counts the times the window system asked for the picture again; the loop compares it.</summary>
    public static int Refreshes;

    public static bool TryInstall()
    {
        Installed = false;
        connection = -1;
        try
        {
            if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian) return false;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)
                || MouseButtonEvents.LoadedPath("libraylib") is not { } path)
                return false;
            var symbols = MouseButtonEvents.ElfSymbols(File.ReadAllBytes(path), "InitWindow", "glfwGetCurrentContext", "glfwSetWindowRefreshCallback", "glfwGetX11Display");
            if (symbols is null) return false;
            var bias = initWindow - (nint)symbols["InitWindow"];
            if ((bias & 0xFFF) != 0) return false;
            var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (nint)symbols["glfwSetWindowRefreshCallback"]);
            var window = currentContext();
            if (window == IntPtr.Zero) return false;
            delegate* unmanaged[Cdecl]<IntPtr, void> ours = &OnRefresh;
            previous = (delegate* unmanaged[Cdecl]<IntPtr, void>)setCallback(window, (IntPtr)ours);
            Installed = true;
            // The X connection, to sleep on until input comes; not there on Wayland, where the loop sleeps plainly.
            var getDisplay = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (nint)symbols["glfwGetX11Display"]);
            display = getDisplay();
            if (display != IntPtr.Zero && NativeLibrary.TryLoad("libX11.so.6", out var x11)
                && NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var number)
                && NativeLibrary.TryGetExport(x11, "XEventsQueued", out var queued))
            {
                connection = ((delegate* unmanaged[Cdecl]<IntPtr, int>)number)(display);
                eventsQueued = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)queued;
                // Non-blocking, closed on exec: woken by work posted to the loop from other threads.
                if (wakeFd < 0) wakeFd = EventFd(0, 0x800 | 0x80000);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or KeyNotFoundException
                                       or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The window presents its picture again now and then: " + ex.Message);
            return false;
        }
    }

    /// <summary>Forgets the window and its display connection, before the window closes.</summary>
    public static void Uninstall()
    {
        Installed = false;
        connection = -1;
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", EntryPoint = "poll")]
    private static extern int Poll(PollFd* fds, nuint count, int timeoutMs);

    [DllImport("libc", EntryPoint = "eventfd")]
    private static extern int EventFd(uint initial, int flags);

    [DllImport("libc", EntryPoint = "write")]
    private static extern nint Write(int fd, ulong* value, nuint count);

    [DllImport("libc", EntryPoint = "read")]
    private static extern nint Read(int fd, ulong* value, nuint count);

    private static int wakeFd = -1;

    /// <summary>Ends a <see cref="WaitForInput"/> under way, or the next one; safe from any thread.</summary>
    public static void Wake()
    {
        if (wakeFd < 0) return;
        ulong one = 1;
        Write(wakeFd, &one, 8);
    }

    /// <summary>
    /// Sleeps up to <paramref name="seconds"/>, returning early when the display has something to
    /// say (input, a refresh) or <see cref="Wake"/> is called. Nothing is read: raylib's next poll takes it, so no press is lost.
    /// True when woken early.
    /// </summary>
    public static bool WaitForInput(double seconds)
    {
        if (seconds <= 0) return false;
        if (!CanWait)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return false;
        }
        // Events already read off the connection (while waiting for a reply) would not wake a poll.
        if (eventsQueued(display, 0) > 0) return true;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = connection, Events = 1 };
        fds[1] = new PollFd { Fd = wakeFd, Events = 1 };
        var ms = (int)Math.Ceiling(seconds * 1000);
        var woken = Poll(fds, 2, ms) > 0;
        if ((fds[1].Revents & 1) != 0)
        {
            ulong count;
            Read(wakeFd, &count, 8);
        }
        return woken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        Interlocked.Increment(ref Refreshes);
        if (previous != null) previous(window);
    }
}
