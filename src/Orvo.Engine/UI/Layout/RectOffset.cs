namespace Orvo.Engine.UI;

/// <summary>Padding inside a layout group's rectangle, in units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    public static RectOffset All(float v) => new(v, v, v, v);
}
