namespace Orvo.Engine.UI;

/// <summary>
/// Sizes an element offers to the layout groups and fitters above it. A negative value means
/// "no opinion"; among components of one element the highest <see cref="LayoutPriority"/> with an
/// opinion wins, and ties take the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }

    /// <summary>The preferred height for the element's current width.</summary>
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
