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
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DisplayFact]
    public void A_click_or_a_key_pressed_and_released_before_the_next_frame_is_not_lost()
    {
        var loop = new EngineLoop();
        using var window = new RaylibWindow(loop, new WindowOptions { Width = 300, Height = 650 });
        Assert.True(window.Open());
        window.DrawListSource = () => UISystem.Of(loop).DrawList;
        var root = new Element("Canvas");
        root.AddComponent<Canvas>();
        var area = new Element("Button", root);
        area.Transform.SetAnchors(Vector2.Zero, Vector2.One);
        area.Transform.SizeDelta = Vector2.Zero;
        area.AddComponent<Image>();
        var clicks = 0;
        area.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var keys = new List<string>();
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
            var at = Raylib_cs.Raylib.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)at.X + 150, (int)at.Y + 325, 0);
            XSync(display, 0);
            window.Frame();
            window.Frame();
            // Both reach the window before its next poll of events.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XSync(display, 0);
            for (var frames = 0; frames < 60 && clicks == 0; frames++) window.Frame();

            var space = XKeysymToKeycode(display, 0x20);
            XTestFakeKeyEvent(display, space, 1, 0);
            XTestFakeKeyEvent(display, space, 0, 0);
            XSync(display, 0);
            for (var frames = 0; frames < 60 && keys.Count < 2; frames++) window.Frame();
        }
        finally { XCloseDisplay(display); }
        Assert.Equal(1, clicks);
        Assert.False(loop.Input.PointerPressed);
        Assert.Equal(["KeyDown Space", "KeyUp Space"], keys);
    }
}
