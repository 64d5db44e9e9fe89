namespace Orvo.Engine;

/// <summary>The drawing surface in pixels, and its safe area (y up, like everything else).</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1242;
    public int Height { get; private set; } = 2688;

    /// <summary>Pixels at the top that a phone's notch or status bar would cover; a setting to simulate one.</summary>
    public float UnsafeTop { get; set; }

    public float UnsafeBottom { get; set; }

    /// <summary>
    /// The tallest, in pixels, this surface can become on the display it is on (a window at full
    /// screen on the largest monitor), so pictures can be decoded at no more than that shows of them;
    /// 0 when nothing says, and pictures keep the size they are stored at. A surface made taller
    /// than this raises it.
    /// </summary>
    public int LargestHeight { get; set; }

    /// <summary>The height of a window opened without a display's size to go by.</summary>
    public const int DefaultWindowHeight = 1008;

    public Rect SafeArea => new(0, UnsafeBottom, Width, Math.Max(0, Height - UnsafeTop - UnsafeBottom));

    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        if (LargestHeight > 0 && height > LargestHeight) LargestHeight = height;
        Resized?.Invoke();
    }
}
