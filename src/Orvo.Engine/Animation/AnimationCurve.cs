namespace Orvo.Engine.Animation;

/// <summary>A function of time given by keys; before the first key and after the last it holds their values.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys);
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public float Duration => keys.Length == 0 ? 0 : keys[^1].Time;

    public void SetKeys(IEnumerable<Keyframe> newKeys) => keys = Sorted(newKeys.ToArray());

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value, CurveInterpolation.Constant));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, CurveInterpolation.EaseInOut), new Keyframe(t1, v1));

    public float Evaluate(float time)
    {
        var n = keys.Length;
        if (n == 0) return 0;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Binary search for the segment [i, i+1] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        var t = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.EaseInOut:
                return a.Value + (b.Value - a.Value) * (t * t * (3 - 2 * t));
            case CurveInterpolation.Tangents:
                var t2 = t * t;
                var t3 = t2 * t;
                return (2 * t3 - 3 * t2 + 1) * a.Value
                       + (t3 - 2 * t2 + t) * span * a.OutTangent
                       + (-2 * t3 + 3 * t2) * b.Value
                       + (t3 - t2) * span * b.InTangent;
            default:
                return a.Value + (b.Value - a.Value) * t;
        }
    }

    // Loops and arrays of numbers rather than LINQ over the keys: generic code over this struct is not
    // compiled ahead of time, and a chapter's first clip would otherwise wait for the JIT.
    private static Keyframe[] Sorted(Keyframe[] k)
    {
        var copy = (Keyframe[])k.Clone();
        var inOrder = true;
        for (var i = 1; i < copy.Length && inOrder; i++) inOrder = copy[i - 1].Time.CompareTo(copy[i].Time) <= 0;
        if (inOrder) return copy;
        // Stable, so two keys at one time keep their order (a jump): by time, then by place.
        var times = new float[copy.Length];
        var places = new int[copy.Length];
        for (var i = 0; i < copy.Length; i++)
        {
            times[i] = copy[i].Time;
            places[i] = i;
        }
        Array.Sort(times, places);
        for (var start = 0; start < times.Length;)
        {
            var end = start + 1;
            while (end < times.Length && times[end].CompareTo(times[start]) == 0) end++;
            if (end - start > 1) Array.Sort(places, start, end - start);
            start = end;
        }
        var sorted = new Keyframe[copy.Length];
        for (var i = 0; i < sorted.Length; i++) sorted[i] = copy[places[i]];
        return sorted;
    }
}
