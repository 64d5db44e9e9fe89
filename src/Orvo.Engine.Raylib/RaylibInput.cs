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
    private static readonly Dictionary<KeyboardKey, Key> KeyOf = Keys.ToDictionary(k => k.Raylib, k => k.Key);
    private readonly StringBuilder typed = new();
    private readonly List<(int Button, bool Down)> buttonEvents = new();
    private readonly HashSet<Key> pressedInFrame = new();

    /// <summary>Reports this frame's device changes. <paramref name="mouseScale"/> turns window coordinates into render pixels.</summary>
    public void Poll(InputQueue queue, Letterbox viewport, Vector2 mouseScale)
    {
        var p = viewport.ToScreen(Raylib_cs.Raylib.GetMousePosition() * mouseScale);
        queue.PointerMove(p);
        if (MouseButtonEvents.Installed)
        {
            // Every change, in order: a press and a release within one poll still make a click.
            buttonEvents.Clear();
            MouseButtonEvents.Drain(buttonEvents);
            foreach (var (b, down) in buttonEvents)
            {
                if (b >= Buttons.Length) continue;
                if (down) queue.PointerDown(p, b);
                else queue.PointerUp(p, b);
            }
        }
        else
        {
            for (var b = 0; b < Buttons.Length; b++)
            {
                if (Raylib_cs.Raylib.IsMouseButtonPressed(Buttons[b])) queue.PointerDown(p, b);
                if (Raylib_cs.Raylib.IsMouseButtonReleased(Buttons[b])) queue.PointerUp(p, b);
            }
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        // raylib counts a wheel turned away from the user as positive; the queue counts towards the content's end.
        if (wheel != 0) queue.Wheel(-wheel);

        // raylib queues every press of the poll, even one already released: the state alone would miss it.
        pressedInFrame.Clear();
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (!KeyOf.TryGetValue((KeyboardKey)k, out var key)) continue;
            queue.KeyDown(key);
            pressedInFrame.Add(key);
        }
        foreach (var (key, rl) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(rl)) queue.KeyDown(key);
            if (Raylib_cs.Raylib.IsKeyReleased(rl)) queue.KeyUp(key);
            else if (pressedInFrame.Contains(key) && !AnyDown(key))
            {
                queue.KeyUp(key);
                pressedInFrame.Remove(key);
            }
        }

        typed.Clear();
        for (var cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            if (Rune.IsValid(cp) && !Rune.IsControl(new Rune(cp))) typed.Append(char.ConvertFromUtf32(cp));
        }
        if (typed.Length > 0) queue.Text(typed.ToString());
    }

    /// <summary>Whether any raylib key that stands for <paramref name="key"/> is held (Enter has two).</summary>
    private static bool AnyDown(Key key)
    {
        foreach (var (k, rl) in Keys)
            if (k == key && Raylib_cs.Raylib.IsKeyDown(rl)) return true;
        return false;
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
