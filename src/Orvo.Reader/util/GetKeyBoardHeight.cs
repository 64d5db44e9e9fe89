using Orvo.Engine;

namespace Orvo.Narrix.Util;

/// <summary>The on-screen keyboard's height in display pixels (a desktop has none unless the backend reports one).</summary>
public static class GetKeyBoardHeight
{
    /// <summary>The keyboard area's height in screen pixels; 0 where there is no on-screen keyboard.</summary>
    public static Func<float> KeyboardAreaHeight { get; set; } = () => 0f;

    /// <summary>The display's own height in pixels; the screen height where they are the same.</summary>
    public static Func<int>? DisplaySystemHeight { get; set; }

    public static int GetKeyboardHeight()
    {
        var screenHeight = EngineLoop.TryCurrent?.Screen.Height ?? 0;
        var systemHeight = DisplaySystemHeight?.Invoke() ?? screenHeight;
        return Compute(KeyboardAreaHeight(), systemHeight, screenHeight);
    }

    public static int Compute(float keyboardAreaHeight, int displaySystemHeight, int screenHeight)
    {
        if (screenHeight == 0) return 0;
        return (int)((long)(int)keyboardAreaHeight * displaySystemHeight / screenHeight);
    }
}
