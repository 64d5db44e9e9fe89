/*
 * Turns a value of 0..1 into the handle's vertical anchors, and turns a drag back into a value.
 * Value changes go through Set, which clamps, moves the handle and only then notifies, while a
 * size change just moves the handle. OnBeginDrag records where the handle was gripped and OnDrag
 * subtracts that offset, so the begin call has to come first.
 */
using System.Numerics;
using Orvo.Engine.Input;

namespace Orvo.Engine.UI;

/// <summary>
/// A vertical scroll bar: a handle that fills <see cref="Size"/> of the track and sits at
/// <see cref="Value"/> (0 bottom, 1 top). Dragging the handle changes the value.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float value = 1f;
    private float size = 0.2f;
    private float grabOffset;

    /// <summary>The handle; its anchors are set from the value and size.</summary>
    public Element? Handle { get; set; }

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size
    {
        get => size;
        set { var v = float.IsFinite(value) ? Mathx.Clamp01(value) : 1f; if (v == size) return; size = v; UpdateHandle(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = float.IsFinite(v) ? Mathx.Clamp01(v) : 0f;
        // An unchanged value raises no event but still places the handle, which may have been
        // assigned since the last update.
        if (v == value) { UpdateHandle(); return; }
        value = v;
        UpdateHandle();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    private void UpdateHandle()
    {
        if (Handle is null || Handle.IsDestroyed) return;
        // The handle's lower edge moves within the free 1 - size: value 0.5 and size 0.2 give
        // anchors 0.4 to 0.6.
        var min = value * (1 - size);
        var t = Handle.Transform;
        var aMin = new Vector2(0, min);
        var aMax = new Vector2(1, min + size);
        if (t.AnchorMin != aMin || t.AnchorMax != aMax) t.SetAnchors(aMin, aMax);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // Stays zero for a press outside the handle, so dragging then centres the handle on the
        // pointer.
        grabOffset = 0;
        if (Handle is not null && Handle.Transform.ContainsWorldPoint(eventData.PressPosition))
        {
            var local = Handle.Transform.WorldToLocalPoint(eventData.PressPosition);
            grabOffset = local.Y - Handle.Transform.Rect.Center.Y;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var track = Transform.Rect;
        var local = Transform.WorldToLocalPoint(eventData.Position);
        var handleLength = track.Height * size;
        var travel = track.Height - handleLength;
        // A handle that fills the track cannot move, and the division below needs a positive
        // travel.
        if (travel <= 0) return;
        var centre = local.Y - grabOffset;
        // Reverses UpdateHandle: with YMin 0, height 100 and size 0.2, a centre at 50 gives (50 -
        // 0 - 10) / 80 = 0.5.
        Set((centre - track.YMin - handleLength / 2) / travel, true);
    }

    protected internal override void OnCloned(Component original, CloneMap map) => OnValueChanged = new UIEvent<float>();
}
