/*
 * Checks that input which begins and ends between two frames still reaches the engine. The test
 * opens a real window, finds it by title over a second X11 connection and sends it synthetic
 * events. Each press and release is sent with no frame between them, then frames run until the
 * click or both key events appear, or 60 frames have passed. Send builds the raw event, and XSync
 * makes sure the server has handled it before the next frame polls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Orvo.Engine.Raylib;
using Orvo.Engine.UI;

namespace Orvo.Engine.Raylib.Tests;

// In the one window class: two raylib windows in one process at once crash natively.
public partial class WindowTests
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr w, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr w, int propagate, long mask, long[] xevent);

    /// <summary>The top-level window with this title.</summary>
    private static IntPtr FindWindow(IntPtr display, string title)
    {
        // Only direct children of the root window are listed, not windows nested deeper.
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // Windows without a title return 0 here and are skipped.
                if (XFetchName(display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                var found = Marshal.PtrToStringUTF8(name) == title;
                // Xlib allocated the name, so it is freed before either way out of this step.
                XFree(name);
                if (found) return w;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }

    /// <summary>
    /// An input event sent to one window only (whatever other windows share the display, or has the
    /// focus): the common head of the pointer and key events, a position, and a button or key code.
    /// </summary>
    private static void Send(IntPtr display, IntPtr window, int type, long mask, int x, int y, uint detail)
    {
        // Xlib's XEvent union is 24 longs; with 64-bit longs each index here is an 8-byte slot of
        // the struct.
        var e = new long[24];
        e[0] = type;
        e[3] = display;
        e[4] = window;
        e[5] = XDefaultRootWindow(display);
        // Two 32-bit ints share a slot, x in the low half and y in the high: 150 and 325 give 150
        // + (325 << 32).
        e[8] = (uint)x | ((long)(uint)y << 32);
        e[9] = (uint)x | ((long)(uint)y << 32);
        // The low half is the modifier and button state, left 0; the button or key code sits in
        // the high half.
        e[10] = (long)detail << 32;
        e[11] = 1; // same screen
        XSendEvent(display, window, 0, mask, e);
    }

    [DisplayFact]
    public void A_click_or_a_key_pressed_and_released_before_the_next_frame_is_not_lost()
    {
        // A fresh title keeps FindWindow from matching another window on the same display.
        var title = "click " + Guid.NewGuid().ToString("N");
        var loop = new EngineLoop();
        using var window = new RaylibWindow(loop, new WindowOptions { Width = 300, Height = 650, Title = title });
        Assert.True(window.Open());
        window.DrawListSource = () => UISystem.Of(loop).DrawList;
        var root = new Element("Canvas");
        root.AddComponent<Canvas>();
        var area = new Element("Button", root);
        // Anchors at opposite corners with no extra size stretch the button over the whole canvas,
        // so a click in the middle hits it.
        area.Transform.SetAnchors(Vector2.Zero, Vector2.One);
        area.Transform.SizeDelta = Vector2.Zero;
        area.AddComponent<Image>();
        var clicks = 0;
        area.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var keys = new List<string>();
        // Records raw key events in the input phase of each frame, in arrival order, which the
        // last assertion relies on.
        loop.AddSystem(FramePhase.Input, "keys", () =>
        {
            foreach (var raw in loop.Input.Frame)
                if (raw.Kind is Orvo.Engine.Input.RawInputKind.KeyDown or Orvo.Engine.Input.RawInputKind.KeyUp) keys.Add(raw.Kind + " " + raw.Key);
        });
        for (var i = 0; i < 5; i++) window.Frame();

        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var target = FindWindow(display, title);
            Assert.NotEqual(IntPtr.Zero, target);
            // Type 6 is MotionNotify with its pointer-motion mask; (150, 325) is the centre of the
            // 300 by 650 window.
            Send(display, target, 6, 64, 150, 325, 0); // the pointer moves into the middle
            XSync(display, 0);
            window.Frame();
            window.Frame();
            // Both reach the window before its next poll of events.
            Send(display, target, 4, 4, 150, 325, 1);
            // Types 4 and 5 are ButtonPress and ButtonRelease, with masks 4 and 8, for button 1.
            Send(display, target, 5, 8, 150, 325, 1);
            XSync(display, 0);
            for (var frames = 0; frames < 60 && clicks == 0; frames++) window.Frame();

            // 0x20 is the keysym for space; its keycode depends on the keyboard mapping, so the
            // server's is looked up.
            var space = XKeysymToKeycode(display, 0x20);
            // Types 2 and 3 are KeyPress and KeyRelease, again with no frame in between.
            Send(display, target, 2, 1, 150, 325, space);
            Send(display, target, 3, 2, 150, 325, space);
            XSync(display, 0);
            for (var frames = 0; frames < 60 && keys.Count < 2; frames++) window.Frame();
        }
        finally { XCloseDisplay(display); }
        Assert.Equal(1, clicks);
        // The release must have registered too, or the pointer would still count as held.
        Assert.False(loop.Input.PointerPressed);
        Assert.Equal(["KeyDown Space", "KeyUp Space"], keys);
    }
}
