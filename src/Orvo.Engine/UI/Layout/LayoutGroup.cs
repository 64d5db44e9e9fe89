/*
 * Measures an element's children and sets them in a row or column, and also reports the group's
 * own sizes to whatever lays it out. Totals gathers the children and combines their ChildSizes:
 * summed along the group's direction, the largest taken across it. SetLayout starts from those
 * totals, shares out the space and lets Place write each rectangle. Widths must be set before
 * heights, since a child's preferred height may depend on its current width. Nested groups are
 * measured through LayoutUtility, which reads their own totals.
 */
using System.Numerics;

namespace Orvo.Engine.UI;

/// <summary>
/// Places its active children one after another, down (vertical) or across (horizontal), inside
/// its padding, with spacing between them. When it controls a child's size the child gets its
/// preferred size (stretched by flexible space); otherwise the child keeps its size and is only
/// moved. Children are anchored to the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectOffset padding;
    private float spacing;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private bool controlWidth = true, controlHeight = true, expandWidth = true, expandHeight = true, reverse;
    /// <summary>
    /// Scratch list refilled by every Totals call, the size properties included, so its contents
    /// hold only until this group is measured again.
    /// </summary>
    private readonly List<Element> rectChildren = new();

    /// <summary>True for a vertical group.</summary>
    protected abstract bool IsVertical { get; }

    public RectOffset Padding { get => padding; set { if (padding != value) { padding = value; Dirty(); } } }
    public float Spacing { get => spacing; set { if (spacing != value) { spacing = value; Dirty(); } } }
    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment != value) { childAlignment = value; Dirty(); } } }
    public bool ChildControlWidth { get => controlWidth; set { if (controlWidth != value) { controlWidth = value; Dirty(); } } }
    public bool ChildControlHeight { get => controlHeight; set { if (controlHeight != value) { controlHeight = value; Dirty(); } } }
    public bool ChildForceExpandWidth { get => expandWidth; set { if (expandWidth != value) { expandWidth = value; Dirty(); } } }
    public bool ChildForceExpandHeight { get => expandHeight; set { if (expandHeight != value) { expandHeight = value; Dirty(); } } }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement { get => reverse; set { if (reverse != value) { reverse = value; Dirty(); } } }

    private void Dirty()
    {
        if (Element is not null) UISystem.Of(Loop).MarkLayoutDirty();
    }

    protected internal override void OnEnable() => UISystem.Of(Loop).RegisterLayout(this);
    protected internal override void OnDisable() => UISystem.Of(Loop).UnregisterLayout(this);

    // ---- what it offers its parent --------------------------------------------------------

    public float MinWidth => Totals(Axis.Horizontal).Min;
    public float PreferredWidth => Totals(Axis.Horizontal).Preferred;
    public float FlexibleWidth => Totals(Axis.Horizontal).Flexible;
    public float MinHeight => Totals(Axis.Vertical).Min;
    public float PreferredHeight => Totals(Axis.Vertical).Preferred;
    public float FlexibleHeight => Totals(Axis.Vertical).Flexible;
    public int LayoutPriority => 0;

    private List<Element> CollectChildren()
    {
        rectChildren.Clear();
        var children = Element.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || LayoutUtility.IsIgnored(c)) continue;
            rectChildren.Add(c);
        }
        // Reversing the list is enough, because SetLayout places children in list order.
        if (reverse) rectChildren.Reverse();
        return rectChildren;
    }

    /// <summary>
    /// Along the group, preferred sizes 50 and 70 with spacing 10 and padding 5 + 5 give 140;
    /// across it they give 70 + 10 = 80.
    /// </summary>
    private (float Min, float Preferred, float Flexible) Totals(Axis axis)
    {
        var children = CollectChildren();
        var combinedPadding = axis == Axis.Horizontal ? padding.Horizontal : padding.Vertical;
        var along = IsVertical == (axis == Axis.Vertical);
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var (min, pref, flex) = ChildSizes(children[i], axis);
            if (along)
            {
                totalMin += min + spacing;
                totalPreferred += pref + spacing;
                totalFlexible += flex;
            }
            else
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(pref + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
        }
        // The loop adds a spacing after each child, so the last one is taken back. An empty group
        // keeps just its padding.
        if (along && children.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        return (totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(Element child, Axis axis)
    {
        var control = axis == Axis.Horizontal ? controlWidth : controlHeight;
        var expand = axis == Axis.Horizontal ? expandWidth : expandHeight;
        float min, pref, flex;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // An uncontrolled child's present size serves as both minimum and preferred, so lack
            // of space never shrinks its slot.
            min = pref = axis == Axis.Horizontal ? child.Transform.SizeDelta.X : child.Transform.SizeDelta.Y;
            flex = 0;
        }
        // Gives the child a weight of at least 1, so it shares spare space unasked; a weight of 3
        // stays 3. For an uncontrolled child this widens the slot, not the child.
        if (expand) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    // ---- placing children -----------------------------------------------------------------

    public void SetLayout(Axis axis)
    {
        var totals = Totals(axis);
        var children = rectChildren; // filled by Totals
        var size = axis == Axis.Horizontal ? Transform.Rect.Width : Transform.Rect.Height;
        var control = axis == Axis.Horizontal ? controlWidth : controlHeight;
        var alignment = axis == Axis.Horizontal ? childAlignment.Column() : childAlignment.Row();
        var along = IsVertical == (axis == Axis.Vertical);

        if (!along)
        {
            var inner = size - (axis == Axis.Horizontal ? padding.Horizontal : padding.Vertical);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var (min, pref, flex) = ChildSizes(child, axis);
                // With size 200, inner 180, minimum 20 and preferred 60, an inflexible child gets
                // 60 and a flexible one 180. Both upper bounds include the minimum because
                // Math.Clamp throws when its bounds are reversed.
                var required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : MathF.Max(min, pref));
                var start = StartOffset(axis, required, size, alignment);
                if (control) Place(child, axis, start, required);
                else
                {
                    var own = axis == Axis.Horizontal ? child.Transform.SizeDelta.X : child.Transform.SizeDelta.Y;
                    // Shifts the child inside its slot: 60 wide in a slot of 180 at alignment 0.5
                    // moves 60 further.
                    Place(child, axis, start + (required - own) * alignment, null);
                }
            }
            return;
        }

        var pos = axis == Axis.Horizontal ? padding.Left : padding.Top;
        var flexibleMultiplier = 0f;
        // Space beyond the preferred total goes out by weight: 100 spare over weights 1 and 3
        // gives a multiplier of 25, adding 25 and 75. When no child has a weight, the whole run is
        // moved by the alignment instead. Padding is subtracted there because StartOffset adds it
        // back.
        var surplus = size - totals.Preferred;
        if (surplus > 0)
        {
            if (totals.Flexible == 0)
                pos = StartOffset(axis, totals.Preferred - (axis == Axis.Horizontal ? padding.Horizontal : padding.Vertical), size, alignment);
            else
                flexibleMultiplier = surplus / totals.Flexible;
        }
        var minMaxLerp = 0f;
        // Between the totals, children shrink evenly: size 150 with totals 100 and 200 gives 0.5,
        // halfway from minimum to preferred for each. Below the minimum total they stay at minimum
        // and overrun the group. Equal totals would divide by zero, and need no blending.
        if (totals.Min != totals.Preferred) minMaxLerp = Mathx.Clamp01((size - totals.Min) / (totals.Preferred - totals.Min));

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var (min, pref, flex) = ChildSizes(child, axis);
            var childSize = Mathx.Lerp(min, pref, minMaxLerp) + flex * flexibleMultiplier;
            if (control) Place(child, axis, pos, childSize);
            else
            {
                var own = axis == Axis.Horizontal ? child.Transform.SizeDelta.X : child.Transform.SizeDelta.Y;
                Place(child, axis, pos + (childSize - own) * alignment, null);
            }
            // Advances by the slot and not by the child's own size, so an uncontrolled child does
            // not shift the ones after it.
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// With padding 10 + 10, content 60, available 200 and alignment 0.5, the start is 10 + 120 ×
    /// 0.5 = 70. Content larger than the space gives a negative surplus, which moves the start back
    /// before the padding unless alignment is 0.
    /// </summary>
    private float StartOffset(Axis axis, float requiredWithoutPadding, float available, float alignment)
    {
        var required = requiredWithoutPadding + (axis == Axis.Horizontal ? padding.Horizontal : padding.Vertical);
        var surplus = available - required;
        return (axis == Axis.Horizontal ? padding.Left : padding.Top) + surplus * alignment;
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the group's left (or top) edge, sized when asked.</summary>
    private static void Place(Element child, Axis axis, float pos, float? size)
    {
        var t = child.Transform;
        var topLeft = new Vector2(0, 1);
        if (t.AnchorMin != topLeft || t.AnchorMax != topLeft) t.SetAnchors(topLeft, topLeft);
        // Read after the anchors are set, since both values are relative to them.
        var sd = t.SizeDelta;
        var ap = t.AnchoredPosition;
        if (axis == Axis.Horizontal)
        {
            if (size is { } s) sd.X = s;
            // The anchored position is where the pivot goes: pos 10, width 100 and pivot 0.5 give
            // 60.
            ap.X = pos + sd.X * t.Pivot.X;
        }
        else
        {
            if (size is { } s) sd.Y = s;
            // Canvas y runs up while pos counts down from the top, hence the signs: pos 10, height
            // 40 and pivot 0.5 give -30.
            ap.Y = -pos - sd.Y * (1 - t.Pivot.Y);
        }
        t.SizeDelta = sd;
        t.AnchoredPosition = ap;
    }
}
