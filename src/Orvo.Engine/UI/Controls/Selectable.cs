using Orvo.Engine.Input;

namespace Orvo.Engine.UI;

/// <summary>
/// The base of controls: whether it can be used (its own flag and every canvas group above it),
/// and a colour-tint transition of a target graphic for normal, pressed and disabled.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private bool pressed;
    private Graphic? targetGraphic;
    private bool targetChosen;
    private ColorBlock colors = ColorBlock.Default;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable != value) { interactable = value; RefreshState(); } }
    }

    /// <summary>The graphic tinted by state; the element's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        // Found late, so a graphic added after the control still gets the tint.
        get => targetChosen || Element is null ? targetGraphic : targetGraphic ??= GetComponent<Graphic>();
        set { targetGraphic = value; targetChosen = true; RefreshState(); }
    }

    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; RefreshState(); }
    }

    public SelectionState State { get; private set; }

    /// <summary>Whether the control reacts now: its own flag and the groups above it allow it.</summary>
    public bool IsInteractable() => interactable && !IsDestroyed && (Element is null || CanvasGroup.AllowsInteraction(Element));

    protected internal override void OnEnable() => RefreshState();

    protected internal override void OnDisable()
    {
        pressed = false;
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressed = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        RefreshState();
    }

    /// <summary>Recomputes the state and the target's tint (after a group above changed).</summary>
    public void RefreshState()
    {
        State = !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : SelectionState.Normal;
        if (TargetGraphic is not { IsDestroyed: false } target) return;
        target.TintColor = State switch
        {
            SelectionState.Pressed => colors.Pressed,
            SelectionState.Disabled => colors.Disabled,
            _ => colors.Normal,
        };
    }
}
