namespace Orvo.Engine.UI;

/// <summary>A component that sets rectangles in the layout pass: all widths first (top-down), then all heights.</summary>
public interface ILayoutController
{
    void SetLayout(Axis axis);
}
