namespace Orvo.Engine.Animation;

/// <summary>
/// Float keys for one property of one element, addressed by a child path relative to the
/// animator's element ("" is the animator's own element). One curve per channel.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, string property, params AnimationCurve[] curves)
    {
        Path = path ?? "";
        Property = property;
        Curves = curves;
    }

    public string Path { get; }
    public string Property { get; }
    public IReadOnlyList<AnimationCurve> Curves { get; }

    public float Duration
    {
        get
        {
            float max = 0;
            for (var i = 0; i < Curves.Count; i++) max = Math.Max(max, Curves[i].Duration);
            return max;
        }
    }
}
