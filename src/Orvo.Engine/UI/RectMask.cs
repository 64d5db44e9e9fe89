namespace Orvo.Engine.UI;

/// <summary>
/// Clips its subtree, drawing and pointer hits alike, to its rectangle. A rotated mask clips to
/// its axis-aligned bounds.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The clip in canvas units.</summary>
    public Rect CanvasRect => Transform.WorldRect;
}
