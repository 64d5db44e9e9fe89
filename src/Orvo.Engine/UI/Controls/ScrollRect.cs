using System.Numerics;
using Orvo.Engine.Input;

namespace Orvo.Engine.UI;

public enum MovementType
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content never leaves the viewport's edges; smaller content stays put.</summary>
    Clamped,

    /// <summary>The content may be pulled past an edge against a growing resistance and springs back on release.</summary>
    Elastic,
}

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging (with inertia after the
/// release) and by the wheel, clamped to the content's edges. <see cref="NormalizedPosition"/>
/// reads and sets where it stands, 0..1 per axis (vertical 1 = top, horizontal 0 = left). The
/// viewport should carry a <see cref="RectMask"/>; the movement runs in the layout phase, after
/// the content's own layout.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private bool hasPrevious;
    private Action<float>? scrollbarListener;
    private Scrollbar? listenedBar;

    public Element? Content { get; set; }

    /// <summary>The visible window; the scroll view's own element when not set.</summary>
    public Element? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;

    /// <summary>The share of velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Seconds an elastic view takes, roughly, to spring back to its edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>Hides the scroll bar while the content fits the viewport.</summary>
    public bool HideScrollbarWhenFits { get; set; }

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    private RectTransform ViewTransform => (Viewport ?? Element).Transform;

    protected internal override void OnEnable()
    {
        UISystem.Of(Loop).RegisterScroll(this);
        hasPrevious = false;
    }

    protected internal override void OnDisable()
    {
        UISystem.Of(Loop).UnregisterScroll(this);
        dragging = false;
        velocity = Vector2.Zero;
        UnhookScrollbar();
    }

    private void HookScrollbar()
    {
        if (listenedBar == VerticalScrollbar) return;
        UnhookScrollbar();
        if (VerticalScrollbar is null) return;
        scrollbarListener = v => SetNormalized(1, v);
        VerticalScrollbar.OnValueChanged.AddListener(scrollbarListener);
        listenedBar = VerticalScrollbar;
    }

    private void UnhookScrollbar()
    {
        if (listenedBar is not null && scrollbarListener is not null) listenedBar.OnValueChanged.RemoveListener(scrollbarListener);
        listenedBar = null;
        scrollbarListener = null;
    }

    // ---- bounds ---------------------------------------------------------------------------

    private Rect ViewBounds => ViewTransform.Rect;

    /// <summary>The content's rectangle in the viewport's space, grown to the viewport's size (about its pivot) when smaller.</summary>
    private Rect ContentBounds(out Vector2 rawSize)
    {
        var content = Content!.Transform;
        var m = content.LocalToWorld * ViewTransform.WorldToLocal;
        var r = content.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var min = Vector2.Min(a, b);
        var size = Vector2.Abs(b - a);
        rawSize = size;
        var view = ViewBounds;
        var excess = view.Size - size;
        if (excess.X > 0) { min.X -= excess.X * content.Pivot.X; size.X = view.Width; }
        if (excess.Y > 0) { min.Y -= excess.Y * content.Pivot.Y; size.Y = view.Height; }
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>How far the content must move so that, moved by <paramref name="delta"/>, it stays within the edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var view = ViewBounds;
        var c = ContentBounds(out _);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = c.XMin + delta.X, max = c.XMax + delta.X;
            var maxOffset = view.XMax - max;
            var minOffset = view.XMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = c.YMin + delta.Y, max = c.YMax + delta.Y;
            var maxOffset = view.YMax - max;
            var minOffset = view.YMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private void SetContentPosition(Vector2 position)
    {
        var t = Content!.Transform;
        var current = t.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        t.AnchoredPosition = position;
        UpdateScrollbar();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // ---- normalised position --------------------------------------------------------------

    /// <summary>Where the content stands: x 0 = left edge shown, y 1 = top edge shown. Content that fits reads (0, 1).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (Content is null) return axis == 1 ? 1 : 0;
        var view = ViewBounds;
        var c = ContentBounds(out var raw);
        var hidden = axis == 0 ? c.Width - view.Width : c.Height - view.Height;
        var fits = axis == 0 ? raw.X <= view.Width + 0.001f : raw.Y <= view.Height + 0.001f;
        if (fits || hidden <= 0.001f) return axis == 1 ? 1 : 0;
        return axis == 0 ? (view.XMin - c.XMin) / hidden : (view.YMin - c.YMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !float.IsFinite(value)) return;
        if (MovementType == MovementType.Clamped) value = Mathx.Clamp01(value);
        var view = ViewBounds;
        var c = ContentBounds(out _);
        var hidden = axis == 0 ? c.Width - view.Width : c.Height - view.Height;
        if (hidden <= 0) return;
        var t = Content.Transform;
        var pos = t.AnchoredPosition;
        if (axis == 0) { pos.X += view.XMin - value * hidden - c.XMin; velocity.X = 0; }
        else { pos.Y += view.YMin - value * hidden - c.YMin; velocity.Y = 0; }
        if (pos == t.AnchoredPosition) return;
        t.AnchoredPosition = pos;
        UpdateScrollbar();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Stops any coasting and puts the content back within its edges at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- input ----------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || eventData.Button != 0) return;
        pointerStartLocal = ViewTransform.WorldToLocalPoint(eventData.Position);
        contentStart = Content.Transform.AnchoredPosition;
        velocity = Vector2.Zero;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content is null) return;
        var local = ViewTransform.WorldToLocalPoint(eventData.Position);
        var position = contentStart + (local - pointerStartLocal);
        var offset = CalculateOffset(position - Content.Transform.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        var delta = eventData.ScrollDelta * ScrollSensitivity;
        var position = Content.Transform.AnchoredPosition;
        // Towards the end: the content rises for a vertical view, moves left for a horizontal one.
        if (Vertical) position.Y += delta;
        else if (Horizontal) position.X -= delta;
        position += CalculateOffset(position - Content.Transform.AnchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(position);
        eventData.Use();
    }

    // ---- per frame ------------------------------------------------------------------------

    internal void Tick(float dt)
    {
        if (Content is null || Content.IsDestroyed) return;
        HookScrollbar();
        var t = Content.Transform;
        if (dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                var position = t.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var v = axis == 0 ? velocity.X : velocity.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    if (off != 0 && MovementType == MovementType.Elastic)
                    {
                        p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (off != 0) { p += off; v = 0; }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { velocity.X = v; position.X = p; } else { velocity.Y = v; position.Y = p; }
                }
                if (MovementType == MovementType.Clamped)
                {
                    var edge = CalculateOffset(position - t.AnchoredPosition);
                    if (edge.X != 0) velocity.X = 0;
                    if (edge.Y != 0) velocity.Y = 0;
                    position += edge;
                }
                SetContentPosition(position);
            }
            if (dragging && Inertia && hasPrevious)
            {
                var current = (t.AnchoredPosition - previousPosition) / dt;
                velocity = Vector2.Lerp(velocity, current, MathF.Min(1, dt * 10));
            }
        }
        previousPosition = t.AnchoredPosition;
        hasPrevious = true;
        UpdateScrollbar();
    }

    /// <summary>How far a pull of <paramref name="overStretching"/> past an edge actually moves the content: less and less the further it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    private void UpdateScrollbar()
    {
        if (VerticalScrollbar is not { } bar || bar.IsDestroyed || Content is null) return;
        var view = ViewBounds;
        ContentBounds(out var raw);
        var fits = raw.Y <= view.Height + 0.001f;
        bar.Size = raw.Y <= 0 ? 1 : Mathx.Clamp01(view.Height / raw.Y);
        bar.SetValueWithoutNotify(GetNormalized(1));
        if (HideScrollbarWhenFits && bar.Element.ActiveSelf == fits) bar.Element.SetActive(!fits);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        OnValueChanged = new UIEvent<Vector2>();
        scrollbarListener = null;
        listenedBar = null;
    }
}
