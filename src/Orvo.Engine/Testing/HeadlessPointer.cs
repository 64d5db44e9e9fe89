using System.Numerics;
using Orvo.Engine.Input;
using Orvo.Engine.UI;

namespace Orvo.Engine.Testing;

/// <summary>
/// Pointer and keyboard input for headless runs: each call feeds the loop's input queue as a
/// device would (screen pixels, y down) and steps the frames the gesture takes.
/// </summary>
public static class HeadlessPointer
{
    private static Vector2 ToScreen(HeadlessHost host, Vector2 canvasPoint) => EventSystem.Of(host.Loop).CanvasToScreen(canvasPoint);

    /// <summary>The centre of an element's rectangle in canvas units.</summary>
    public static Vector2 CenterOf(Element e) => e.Transform.WorldRect.Center;

    /// <summary>Press and release at a canvas point, one frame each.</summary>
    public static void Tap(this HeadlessHost host, Vector2 canvasPoint)
    {
        var p = ToScreen(host, canvasPoint);
        host.Loop.Input.PointerMove(p);
        host.Loop.Input.PointerDown(p);
        host.Step();
        host.Loop.Input.PointerUp(p);
        host.Step();
    }

    /// <summary>A tap at the centre of <paramref name="e"/>.</summary>
    public static void Tap(this HeadlessHost host, Element e) => host.Tap(CenterOf(e));

    /// <summary>Press, hold still for <paramref name="seconds"/> of virtual time, release.</summary>
    public static void PressAndHold(this HeadlessHost host, Vector2 canvasPoint, double seconds = 0.6)
    {
        var p = ToScreen(host, canvasPoint);
        host.Loop.Input.PointerMove(p);
        host.Loop.Input.PointerDown(p);
        host.Step();
        host.RunFor(seconds);
        host.Loop.Input.PointerUp(p);
        host.Step();
    }

    public static void PressAndHold(this HeadlessHost host, Element e, double seconds = 0.6) => host.PressAndHold(CenterOf(e), seconds);

    /// <summary>Press at <paramref name="from"/>, move in a straight line over <paramref name="frames"/> frames, release at <paramref name="to"/>.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        frames = Math.Max(1, frames);
        var input = host.Loop.Input;
        var a = ToScreen(host, from);
        var b = ToScreen(host, to);
        input.PointerMove(a);
        input.PointerDown(a);
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            input.PointerMove(Vector2.Lerp(a, b, i / (float)frames));
            host.Step();
        }
        if (!release) return;
        input.PointerUp(b);
        host.Step();
    }

    /// <summary>Wheel steps (positive towards the content's end), optionally with the pointer moved to a canvas point first.</summary>
    public static void Wheel(this HeadlessHost host, float delta, Vector2? at = null)
    {
        if (at is { } p) host.Loop.Input.PointerMove(ToScreen(host, p));
        host.Loop.Input.Wheel(delta);
        host.Step();
    }

    /// <summary>Typed text, delivered to the focused input.</summary>
    public static void Type(this HeadlessHost host, string text)
    {
        host.Loop.Input.Text(text);
        host.Step();
    }

    /// <summary>A key pressed and released, with modifiers held around it (Key.LeftControl for Ctrl+key).</summary>
    public static void Key(this HeadlessHost host, Key key, params Key[] modifiers)
    {
        var input = host.Loop.Input;
        foreach (var m in modifiers) input.KeyDown(m);
        input.KeyDown(key);
        input.KeyUp(key);
        for (var i = modifiers.Length - 1; i >= 0; i--) input.KeyUp(modifiers[i]);
        host.Step();
    }
}
