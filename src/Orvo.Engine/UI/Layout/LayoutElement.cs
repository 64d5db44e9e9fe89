/*
 * Stores sizes and an ignore flag that LayoutUtility reads when a group or fitter measures the
 * element. Real changes mark layout dirty, and so do enabling and disabling, because LayoutUtility
 * counts only active components.
 */
namespace Orvo.Engine.UI;

/// <summary>Overrides the sizes other components of its element offer to layout (negative: no override).</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    private bool ignoreLayout;

    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    /// <summary>When set, layout groups leave this element where it is and do not count it.</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set { if (ignoreLayout != value) { ignoreLayout = value; Dirty(); } }
    }

    /// <summary>
    /// One above the 0 that images, labels and groups report, so a size set here wins even when it
    /// is smaller than theirs.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    private void Set(ref float field, float value)
    {
        // NaN and infinities turn into "no override". This comes before the comparison because NaN
        // never equals itself and would mark layout dirty on each set.
        if (!float.IsFinite(value)) value = -1;
        if (field == value) return;
        field = value;
        Dirty();
    }

    private void Dirty()
    {
        if (Element is not null) UISystem.Of(Loop).MarkLayoutDirty();
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
}
