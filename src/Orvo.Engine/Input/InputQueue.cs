using System.Numerics;

namespace Orvo.Engine.Input;

/// <summary>
/// Raw input of the frame as devices (or tests) report it: pointer positions in screen pixels,
/// y down, as windows give them. The event system reads it in the input phase and turns it into
/// clicks, drags and keys on elements. Devices may report from the loop thread only.
/// </summary>
public sealed class InputQueue
{
    private readonly List<RawInput> pending = new();
    private readonly List<RawInput> frame = new();

    /// <summary>The pointer's last known position in screen pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }

    /// <summary>Keys held now (for modifiers and repeats).</summary>
    public HashSet<Key> HeldKeys { get; } = new();

    /// <summary>What was reported for the current frame, in order.</summary>
    public IReadOnlyList<RawInput> Frame => frame;

    public void PointerDown(Vector2 screenPixel, int button = 0)
    {
        PointerPosition = screenPixel; PointerPressed = true;
        pending.Add(new RawInput(RawInputKind.PointerDown, screenPixel, button, Key.None, null, 0));
    }

    public void PointerUp(Vector2 screenPixel, int button = 0)
    {
        PointerPosition = screenPixel; PointerPressed = false;
        pending.Add(new RawInput(RawInputKind.PointerUp, screenPixel, button, Key.None, null, 0));
    }

    public void PointerMove(Vector2 screenPixel)
    {
        if (screenPixel == PointerPosition) return;
        PointerPosition = screenPixel;
        pending.Add(new RawInput(RawInputKind.PointerMove, screenPixel, 0, Key.None, null, 0));
    }

    /// <summary>Wheel movement; positive scrolls content down (towards its end).</summary>
    public void Wheel(float delta) =>
        pending.Add(new RawInput(RawInputKind.Wheel, PointerPosition, 0, Key.None, null, delta));

    public void KeyDown(Key key)
    {
        HeldKeys.Add(key);
        pending.Add(new RawInput(RawInputKind.KeyDown, PointerPosition, 0, key, null, 0));
    }

    public void KeyUp(Key key)
    {
        HeldKeys.Remove(key);
        pending.Add(new RawInput(RawInputKind.KeyUp, PointerPosition, 0, key, null, 0));
    }

    /// <summary>Typed text (already composed characters).</summary>
    public void Text(string text)
    {
        if (!string.IsNullOrEmpty(text))
            pending.Add(new RawInput(RawInputKind.Text, PointerPosition, 0, Key.None, text, 0));
    }

    public bool Ctrl => HeldKeys.Contains(Key.LeftControl) || HeldKeys.Contains(Key.RightControl);
    public bool Shift => HeldKeys.Contains(Key.LeftShift) || HeldKeys.Contains(Key.RightShift);

    /// <summary>Moves what was reported since the last frame into <see cref="Frame"/>.</summary>
    internal void BeginFrame()
    {
        frame.Clear();
        frame.AddRange(pending);
        pending.Clear();
    }
}

public enum RawInputKind { PointerDown, PointerUp, PointerMove, Wheel, KeyDown, KeyUp, Text }

public readonly record struct RawInput(RawInputKind Kind, Vector2 Position, int Button, Key Key, string? Text, float Delta);

public enum Key
{
    None,
    Space, Enter, Escape, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, C, V, X, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    H, S,
}
