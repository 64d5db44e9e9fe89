using RL = Raylib_cs.Raylib;

namespace Orvo.Engine.Raylib;

public sealed partial class RaylibWindow
{
    /// <summary>
    /// Tells the engine the tallest canvas this display allows: the reference proportions fitted to
    /// the largest monitor at full screen, in drawing pixels (so a high-density display counts its
    /// real pixels). Pictures are decoded for that, so a resize or full screen needs none decoded again.
    /// </summary>
    private void MeasureReach()
    {
        var dpi = RL.GetWindowScaleDPI();
        var scale = Math.Max(1f, Math.Max(dpi.X, dpi.Y));
        var tallest = 0;
        for (var i = 0; i < RL.GetMonitorCount(); i++)
        {
            var (w, h) = (RL.GetMonitorWidth(i), RL.GetMonitorHeight(i));
            if (w <= 0 || h <= 0) continue;
            tallest = Math.Max(tallest, Letterbox.Fit((int)MathF.Ceiling(w * scale), (int)MathF.Ceiling(h * scale)).Height);
        }
        // No monitor to go by: the surface as it is, raised whenever it grows.
        loop.Screen.LargestHeight = Math.Max(tallest, Viewport.Height);
    }
}
