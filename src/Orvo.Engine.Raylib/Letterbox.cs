using System.Numerics;

namespace Orvo.Engine.Raylib;

/// <summary>
/// The canvas area inside a window: the reference proportions kept, centred, the rest left to
/// black bars. Pixel rectangles here are y down, as windows count.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int ReferenceWidth = 1242, ReferenceHeight = 2688;

    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect = (float)ReferenceWidth / ReferenceHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var w = windowWidth;
        var h = (int)MathF.Round(w / aspect);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * aspect));
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>A window pixel as a pixel of the canvas area (y down), the way the engine's input expects it.</summary>
    public Vector2 ToScreen(Vector2 windowPixel) => new(windowPixel.X - X, windowPixel.Y - Y);

    /// <summary>The default window: <paramref name="fraction"/> of the display's height, in the reference proportions.</summary>
    public static (int Width, int Height) DefaultWindowSize(int displayWidth, int displayHeight, float fraction = 0.85f)
    {
        var h = (int)MathF.Round(Math.Max(200, displayHeight) * fraction);
        var w = (int)MathF.Round(h * (float)ReferenceWidth / ReferenceHeight);
        if (displayWidth > 0 && w > displayWidth * fraction)
        {
            w = (int)MathF.Round(displayWidth * fraction);
            h = (int)MathF.Round(w * (float)ReferenceHeight / ReferenceWidth);
        }
        return (w, h);
    }
}
