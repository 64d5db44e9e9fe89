using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// A reader's gestures fed to the loop's input queue from a routine that runs on the loop, a frame
/// apart as a device delivers them. The player acts inside a frame, so it may never step frames itself.
/// </summary>
internal static class LoopInput
{
    /// <summary>A press and a release on the element's centre, a frame apart.</summary>
    public static async Task TapAt(EngineLoop loop, Element target)
    {
        var p = EventSystem.Of(loop).CanvasToScreen(HeadlessPointer.CenterOf(target));
        loop.Input.PointerMove(p);
        loop.Input.PointerDown(p);
        await Wait.NextFrame();
        loop.Input.PointerUp(p);
        await Wait.NextFrame();
    }

    /// <summary>A key pressed and released, with modifiers held around it.</summary>
    public static async Task Key(EngineLoop loop, Key key, params Key[] modifiers)
    {
        var input = loop.Input;
        foreach (var m in modifiers) input.KeyDown(m);
        input.KeyDown(key);
        input.KeyUp(key);
        for (var i = modifiers.Length - 1; i >= 0; i--) input.KeyUp(modifiers[i]);
        await Wait.NextFrame();
    }

    /// <summary>Typed text, delivered to the focused input.</summary>
    public static async Task Type(EngineLoop loop, string text)
    {
        loop.Input.Text(text);
        await Wait.NextFrame();
    }

    /// <summary>Waits (virtual time) up to <paramref name="seconds"/> for the condition; whether it held.</summary>
    public static async Task<bool> Within(EngineLoop loop, double seconds, Func<bool> condition)
    {
        var deadline = loop.Time.Time + seconds;
        await Wait.Until(() => condition() || loop.Time.Time >= deadline);
        return condition();
    }

    /// <summary>Starts a gesture routine on the loop; what it throws is logged, never lost.</summary>
    public static void Start(EngineLoop loop, string what, Func<Task> routine) =>
        loop.Scheduler.Post(async () =>
        {
            try { await routine(); }
            catch (Exception ex) { Log.Exception(ex, what); }
        });
}
