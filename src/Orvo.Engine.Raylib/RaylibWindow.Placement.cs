using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvo.Engine.Raylib;

/// <summary>The window's place and size in desktop pixels, as it was last shown windowed.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height);

public sealed partial class RaylibWindow
{
    private WindowBounds? windowed;

    /// <summary>Full screen: borderless over the whole display (F11 toggles it).</summary>
    public bool IsFullScreen => IsOpen && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The last windowed place and size (not the full-screen one), for the next start.</summary>
    public WindowBounds? WindowedBounds
    {
        get
        {
            if (IsOpen) RecordWindowed();
            return windowed;
        }
    }

    // Asking for the window's place is a round trip to the display: a few times a second is enough to
    // know it if the window is minimised or full screen when it closes.
    private const double PlacementSeconds = 1.0;
    private double placementAt = double.NegativeInfinity;

    public void ToggleFullScreen()
    {
        if (!IsOpen) return;
        RecordWindowed();
        RL.ToggleBorderlessWindowed();
        Log.Info(IsFullScreen ? "Full screen." : "Windowed.");
    }

    // Takes the saved place when a display still shows most of it; false when there is none to take.
    private bool PlaceSaved()
    {
        if (options is not { X: { } x, Y: { } y, Width: { } w, Height: { } h } || w <= 0 || h <= 0) return false;
        if (!OnSomeMonitor(x, y, w, h))
        {
            Log.Info("The window's saved place is off every display; it opens centred.");
            return false;
        }
        RL.SetWindowPosition(x, y);
        windowed = new WindowBounds(x, y, w, h);
        return true;
    }

    private static bool OnSomeMonitor(int x, int y, int w, int h)
    {
        for (var m = 0; m < RL.GetMonitorCount(); m++)
        {
            var p = RL.GetMonitorPosition(m);
            var (mx, my, mw, mh) = ((int)p.X, (int)p.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            var ix = Math.Min(x + w, mx + mw) - Math.Max(x, mx);
            var iy = Math.Min(y + h, my + mh) - Math.Max(y, my);
            // A title bar's worth must be reachable to move it back.
            if (ix >= Math.Min(w, 100) && iy >= Math.Min(h, 60)) return true;
        }
        return false;
    }

    private bool fullScreenApplied;

    private void TrackPlacement()
    {
        if (!fullScreenApplied)
        {
            fullScreenApplied = true;
            if (options.FullScreen && !IsFullScreen) RL.ToggleBorderlessWindowed();
        }
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullScreen();
            return;
        }
        var now = pace.Elapsed.TotalSeconds;
        if (now - placementAt < PlacementSeconds) return;
        placementAt = now;
        RecordWindowed();
    }

    private void RecordWindowed()
    {
        if (IsFullScreen || RL.IsWindowMinimized()) return;
        var pos = RL.GetWindowPosition();
        var (w, h) = (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (w > 0 && h > 0) windowed = new WindowBounds((int)pos.X, (int)pos.Y, w, h);
    }
}
