using System.Numerics;
using System.Text;
using Orvo.Engine.Input;
using Raylib_cs;

namespace Orvo.Engine.Raylib;

/// <summary>
/// Reads mouse, wheel, keys and typed text from raylib once a frame and reports them to the
/// engine's input queue: the mouse is the primary pointer, in pixels of the letterboxed area, y down.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly StringBuilder typed = new();

    /// <summary>Reports this frame's device changes. <paramref name="mouseScale"/> turns window coordinates into render pixels.</summary>
    public void Poll(InputQueue queue, Letterbox viewport, Vector2 mouseScale)
    {
        var p = viewport.ToScreen(Raylib_cs.Raylib.GetMousePosition() * mouseScale);
        queue.PointerMove(p);
        for (var b = 0; b < Buttons.Length; b++)
        {
            if (Raylib_cs.Raylib.IsMouseButtonPressed(Buttons[b])) queue.PointerDown(p, b);
            if (Raylib_cs.Raylib.IsMouseButtonReleased(Buttons[b])) queue.PointerUp(p, b);
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        // raylib counts a wheel turned away from the user as positive; the queue counts towards the content's end.
        if (wheel != 0) queue.Wheel(-wheel);

        foreach (var (key, rl) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(rl) || Raylib_cs.Raylib.IsKeyPressedRepeat(rl)) queue.KeyDown(key);
            if (Raylib_cs.Raylib.IsKeyReleased(rl)) queue.KeyUp(key);
        }

        typed.Clear();
        for (var cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            if (Rune.IsValid(cp) && !Rune.IsControl(new Rune(cp))) typed.Append(char.ConvertFromUtf32(cp));
        }
        if (typed.Length > 0) queue.Text(typed.ToString());
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            if (Enum.TryParse<KeyboardKey>(key.ToString(), out var rl)) list.Add((key, rl));
        }
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        return list.ToArray();
    }
}
