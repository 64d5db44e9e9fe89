/*
 * Resizes its element to the element's own minimum or preferred size, one axis per SetLayout call.
 * It is registered with the UI system while enabled, and a changed mode marks layout dirty.
 */
namespace Orvo.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to what its layout components ask for, per axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private FitMode horizontalFit, verticalFit;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set { if (horizontalFit != value) { horizontalFit = value; Dirty(); } }
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set { if (verticalFit != value) { verticalFit = value; Dirty(); } }
    }

    public void SetLayout(Axis axis)
    {
        var fit = axis == Axis.Horizontal ? horizontalFit : verticalFit;
        // An unconstrained axis is not written at all, so its size stays with the anchors or
        // another component.
        if (fit == FitMode.Unconstrained) return;
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(Element, axis) : LayoutUtility.GetPreferredSize(Element, axis);
        Transform.SetSizeWithCurrentAnchors(axis, size);
    }

    private void Dirty()
    {
        // A mode may be set before there is an element; then there is nothing to mark.
        if (Element is not null) UISystem.Of(Loop).MarkLayoutDirty();
    }

    protected internal override void OnEnable() => UISystem.Of(Loop).RegisterLayout(this);
    protected internal override void OnDisable() => UISystem.Of(Loop).UnregisterLayout(this);
}
