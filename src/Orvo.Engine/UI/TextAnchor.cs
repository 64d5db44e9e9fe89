namespace Orvo.Engine.UI;

/// <summary>Where text sits in its box: row (upper, middle, lower) and column (left, center, right).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What a label does with lines that do not fit its height.</summary>
public enum TextOverflow
{
    /// <summary>Draw them anyway, outside the box.</summary>
    Overflow,

    /// <summary>Drop the lines that do not fit entirely.</summary>
    Truncate,

    /// <summary>Drop them and end the last line that fits with "…".</summary>
    Ellipsis,
}

internal static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Column(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 upper, 0.5 middle, 1 lower (a fraction downwards from the top).</summary>
    public static float Row(this TextAnchor a) => (int)a / 3 * 0.5f;
}
