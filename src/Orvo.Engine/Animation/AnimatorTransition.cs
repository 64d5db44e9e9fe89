namespace Orvo.Engine.Animation;

/// <summary>On <see cref="Trigger"/>, go from <see cref="From"/> ("" or "*": any state) to <see cref="To"/>.</summary>
public sealed class AnimatorTransition
{
    public string From { get; set; } = "";
    public string Trigger { get; set; } = "";
    public string To { get; set; } = "";

    internal bool FromAnyState => From.Length == 0 || From == "*";
}
