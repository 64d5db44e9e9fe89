using System.Numerics;
using Orvo.Engine.UI;

namespace Orvo.Engine.Input;

/// <summary>
/// Turns the loop's raw input into events on elements, once per frame in the input phase. The
/// mouse is the primary pointer (left button). Keys go to the focused text input; without one,
/// Space, Enter and Right arrow tap <see cref="StageTapTarget"/> through the same press and
/// release a pointer makes, and Escape raises <see cref="BackRequested"/>.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineLoop loop;
    private readonly UISystem ui;
    private readonly PointerEventData mouse = new(0);
    private readonly PointerEventData keyTap = new(-1);
    private Element? lastClickTarget;
    private double lastClickTime = double.NegativeInfinity;
    private bool ctrlHeld, shiftHeld;

    internal EventSystem(EngineLoop loop, UISystem ui)
    {
        this.loop = loop;
        this.ui = ui;
    }

    /// <summary>The event system of <paramref name="loop"/> (the UI is installed on first use).</summary>
    public static EventSystem Of(EngineLoop loop) => UISystem.Of(loop).Events;

    /// <summary>Movement in screen pixels after which a press becomes a drag.</summary>
    public float DragThresholdPixels { get; set; } = 10f;

    public float LongPressSeconds { get; set; } = 0.5f;
    public float DoubleClickSeconds { get; set; } = 0.3f;

    public IClipboard Clipboard { get; set; } = new InMemoryClipboard();

    /// <summary>The element that Space, Enter and Right arrow tap (the story stage); null: the keys do nothing.</summary>
    public Element? StageTapTarget { get; set; }

    /// <summary>Escape with no text input focused: the reader's home or back action.</summary>
    public event Action? BackRequested;

    /// <summary>The text input that receives typed text and keys.</summary>
    public TextInput? FocusedInput { get; private set; }

    /// <summary>The mouse pointer's state.</summary>
    public PointerEventData Pointer => mouse;

    public bool Ctrl => ctrlHeld;
    public bool Shift => shiftHeld;

    /// <summary>Gives the keyboard to <paramref name="input"/> (null: to nobody); the input that had it ends its edit.</summary>
    public void SetFocus(TextInput? input)
    {
        if (FocusedInput == input) return;
        var old = FocusedInput;
        FocusedInput = input;
        old?.FocusLost();
        input?.FocusGained();
    }

    /// <summary>The topmost raycast target at a canvas point.</summary>
    public Graphic? Raycast(Vector2 canvasPoint) => UIRaycaster.Raycast(ui, canvasPoint);

    public Vector2 ScreenToCanvas(Vector2 screenPixel)
    {
        var scale = loop.Screen.Height / Canvas.ReferenceHeight;
        return new Vector2(screenPixel.X / scale, (loop.Screen.Height - screenPixel.Y) / scale);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var scale = loop.Screen.Height / Canvas.ReferenceHeight;
        return new Vector2(canvasPoint.X * scale, loop.Screen.Height - canvasPoint.Y * scale);
    }

    private double Now => loop.Time.UnscaledTime;

    internal void Process()
    {
        ui.FitCanvases();
        if (FocusedInput is { } f && !f.IsActiveAndEnabled) SetFocus(null);

        var frame = loop.Input.Frame;
        for (var i = 0; i < frame.Count; i++)
        {
            var raw = frame[i];
            try { Dispatch(raw); }
            catch (Exception ex) { Log.Exception(ex, $"input {raw.Kind}"); }
        }
        CheckLongPress(mouse);
    }

    private void Dispatch(in RawInput raw)
    {
        switch (raw.Kind)
        {
            case RawInputKind.PointerDown when raw.Button == 0:
                Press(mouse, raw.Position, null);
                break;
            case RawInputKind.PointerMove:
                Move(mouse, raw.Position);
                break;
            case RawInputKind.PointerUp when raw.Button == 0:
                if (mouse.IsPressed) Release(mouse, raw.Position, null);
                break;
            case RawInputKind.Wheel:
                Scroll(raw.Position, raw.Delta);
                break;
            case RawInputKind.KeyDown:
                KeyDown(raw.Key);
                break;
            case RawInputKind.KeyUp:
                SetModifier(raw.Key, false);
                break;
            case RawInputKind.Text when raw.Text is not null:
                FocusedInput?.InsertText(raw.Text);
                break;
        }
    }

    // ---- pointer --------------------------------------------------------------------------

    private void Press(PointerEventData data, Vector2 screen, Element? forced)
    {
        if (data.IsPressed) Release(data, data.ScreenPosition, forced);
        var pos = ScreenToCanvas(screen);
        data.ResetUsed();
        data.Button = 0;
        data.ScreenPosition = data.PressScreenPosition = screen;
        data.Position = data.PressPosition = pos;
        data.Delta = Vector2.Zero;
        data.PressTime = Now;
        data.IsPressed = true;
        data.IsDragging = false;
        data.EligibleForClick = true;
        data.LongPressFired = false;
        data.MovedBeyondThreshold = false;
        data.PointerPress = data.PointerClick = data.PointerDrag = data.PointerLongPress = null;

        Element? hit;
        if (forced is not null) { hit = forced; data.Raycast = forced.GetComponent<Graphic>(); }
        else { data.Raycast = Raycast(pos); hit = data.Raycast?.Element; }

        if (FocusedInput is { } focused && (hit is null || !hit.IsChildOf(focused.Element))) SetFocus(null);
        // A non-interactable group still takes the hit, so nothing below it is pressed either.
        if (hit is not null && !CanvasGroup.AllowsInteraction(hit)) hit = null;
        data.RawPointerPress = hit;
        if (hit is null) return;

        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        data.PointerClick = click;
        data.PointerPress = down ?? click;
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        data.PointerLongPress = FindHandler<ILongPressHandler>(hit);
        data.ClickCount = click is not null && click == lastClickTarget && Now - lastClickTime <= DoubleClickSeconds ? data.ClickCount + 1 : 1;
        if (down is not null) Execute<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(PointerEventData data, Vector2 screen)
    {
        if (screen == data.ScreenPosition && data.IsPressed) return;
        var pos = ScreenToCanvas(screen);
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.ScreenPosition = screen;
        if (!data.IsPressed) return;

        if (!data.MovedBeyondThreshold && Vector2.Distance(screen, data.PressScreenPosition) >= DragThresholdPixels)
            data.MovedBeyondThreshold = true;

        if (!data.IsDragging && data.MovedBeyondThreshold && data.PointerDrag is { } dragTarget)
        {
            data.IsDragging = true;
            data.EligibleForClick = false;
            Execute<IBeginDragHandler>(dragTarget, data, static (h, d) => h.OnBeginDrag(d));
            // The pressed control (a button inside a scroll view) lets go when something else takes the drag.
            if (data.PointerPress is { } press && press != dragTarget)
            {
                Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }
        }
        if (data.IsDragging && data.PointerDrag is { } drag)
            Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, Vector2 screen, Element? forced)
    {
        Move(data, screen);
        data.IsPressed = false;

        if (data.PointerPress is { } press)
            Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));

        if (data.EligibleForClick && !data.LongPressFired && data.PointerClick is { } click)
        {
            var hitNow = forced ?? Raycast(data.Position)?.Element;
            var clickNow = hitNow is not null && CanvasGroup.AllowsInteraction(hitNow) ? FindHandler<IPointerClickHandler>(hitNow) : null;
            if (clickNow == click)
            {
                data.ClickTime = Now;
                lastClickTarget = click;
                lastClickTime = data.ClickTime;
                Execute<IPointerClickHandler>(click, data, static (h, d) => h.OnPointerClick(d));
            }
        }

        if (data.IsDragging && data.PointerDrag is { } drag)
            Execute<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));

        data.IsDragging = false;
        data.PointerPress = data.PointerDrag = data.PointerLongPress = null;
    }

    private void CheckLongPress(PointerEventData data)
    {
        if (!data.IsPressed || data.IsDragging || data.LongPressFired || data.MovedBeyondThreshold) return;
        if (data.PointerLongPress is not { } target || Now - data.PressTime < LongPressSeconds) return;
        data.LongPressFired = true;
        data.EligibleForClick = false;
        Execute<ILongPressHandler>(target, data, static (h, d) => h.OnLongPress(d));
    }

    private void Scroll(Vector2 screen, float delta)
    {
        if (delta == 0 || !float.IsFinite(delta)) return;
        var pos = ScreenToCanvas(screen);
        var hit = Raycast(pos)?.Element;
        if (hit is null || !CanvasGroup.AllowsInteraction(hit)) return;
        if (FindHandler<IScrollHandler>(hit) is not { } target) return;
        mouse.ResetUsed();
        mouse.ScrollDelta = delta;
        Execute<IScrollHandler>(target, mouse, static (h, d) => h.OnScroll(d));
        mouse.ScrollDelta = 0;
    }

    // ---- keys -----------------------------------------------------------------------------

    private void SetModifier(Key key, bool down)
    {
        switch (key)
        {
            case Key.LeftControl or Key.RightControl: ctrlHeld = down; break;
            case Key.LeftShift or Key.RightShift: shiftHeld = down; break;
        }
    }

    private void KeyDown(Key key)
    {
        SetModifier(key, true);
        if (FocusedInput is { } input)
        {
            input.ProcessKey(key, ctrlHeld, shiftHeld);
            return;
        }
        switch (key)
        {
            case Key.Space or Key.Enter or Key.Right:
                TapStage();
                break;
            case Key.Escape:
                try { BackRequested?.Invoke(); }
                catch (Exception ex) { Log.Exception(ex, "BackRequested"); }
                break;
        }
    }

    /// <summary>
    /// A press and release at the centre of <see cref="StageTapTarget"/>, delivered to it as a real
    /// tap would be (the story's own panels above the stage do not take it), unless another canvas
    /// covers that point: a host screen or dialog over the reader keeps the keys from the story.
    /// </summary>
    public void TapStage()
    {
        var target = StageTapTarget;
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var centre = target.Transform.WorldRect.Center;
        if (Raycast(centre) is { } top && top.Element.Root != target.Root) return;
        var screen = CanvasToScreen(centre);
        Press(keyTap, screen, target);
        Release(keyTap, screen, target);
    }

    // ---- dispatch -------------------------------------------------------------------------

    /// <summary>The element itself or its nearest ancestor with an enabled component implementing <typeparamref name="T"/>.</summary>
    public static Element? FindHandler<T>(Element? start) where T : class
    {
        for (var e = start; e is not null; e = e.Parent)
        {
            var comps = e.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return e;
        }
        return null;
    }

    private static void Execute<T>(Element target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception ex) { Log.Exception(ex, $"{comps[i]} {typeof(T).Name}"); }
        }
    }
}
