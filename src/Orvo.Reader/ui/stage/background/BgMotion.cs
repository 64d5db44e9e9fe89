namespace Orvo.Narrix.UI;

/// <summary>A camera move across the scene image.</summary>
public enum BgMotion
{
    MoveToLeft = 0,
    MoveToRight = 1,
    MoveToCenter = 2,
    /// <summary>The scene-around sweep.</summary>
    Rotate = 3,
}

/// <summary>The small sway of the camera when a figure steps in or out; the value is its step count.</summary>
public enum SmallBgMotion
{
    MoveToLeftSmall = 0,
    MoveToCenterSmall = 1,
    MoveToRightSmall = 2,
}
