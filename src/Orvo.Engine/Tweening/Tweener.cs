namespace Orvo.Engine.Tweening;

/// <summary>
/// Drives one value (float, Vector2, Vector3 or Color) from where it is when the tween starts to an
/// end value, through a getter and a setter.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private static readonly ValueOps<T> ops = ValueOps<T>.Instance;

    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly float duration;
    private readonly T endSetting;
    private T startValue;
    private T endValue;
    private bool relative;
    private bool fixedEnds; // From: both ends are known already, nothing to read at start
    private Func<float, float>? curve;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(manager)
    {
        this.getter = getter;
        this.setter = setter;
        this.duration = SafeSeconds(duration);
        endSetting = endValue;
        Ease = manager.DefaultEase;
    }

    public override float Duration => duration;

    public Ease Ease { get; private set; }

    /// <summary>The value at the start (read when the tween starts playing, or given by From).</summary>
    public T StartValue => startValue;

    /// <summary>The value at the end (the given one, or the start plus it when relative).</summary>
    public T EndValue => fixedEnds || initialized ? endValue : endSetting;

    public Tweener<T> SetEase(Ease ease)
    {
        Ease = ease;
        curve = null;
        return this;
    }

    /// <summary>Eases by a curve of its own: normalised time in, fraction out.</summary>
    public Tweener<T> SetEase(Func<float, float>? easeCurve)
    {
        curve = easeCurve;
        return this;
    }

    /// <summary>The end value is an offset from the value the tween starts at.</summary>
    public Tweener<T> SetRelative(bool isRelative = true)
    {
        if (initialized || fixedEnds) Log.Warning("Tween SetRelative ignored: the tween's values are already fixed.");
        else relative = isRelative;
        return this;
    }

    /// <summary>
    /// Plays backwards: from the end value given at creation (an offset from the current value with
    /// <paramref name="isRelative"/>) to the current value. The start value is applied at once.
    /// </summary>
    public Tweener<T> From(bool isRelative = false)
    {
        if (!CanFix("From") || !TryRead(out var current)) return this;
        return FixEnds(isRelative ? ops.Add(current, endSetting) : endSetting, current);
    }

    /// <summary>Plays from <paramref name="fromValue"/> to the end value; the start value is applied at once.</summary>
    public Tweener<T> From(T fromValue)
    {
        if (!CanFix("From")) return this;
        var current = default(T);
        if (relative && !TryRead(out current)) return this;
        return FixEnds(fromValue, relative ? ops.Add(current, endSetting) : endSetting);
    }

    private bool CanFix(string what)
    {
        if (!initialized && !killed) return true;
        Log.Warning($"Tween {what} ignored: the tween has already started.");
        return false;
    }

    private Tweener<T> FixEnds(T start, T end)
    {
        startValue = start;
        endValue = end;
        fixedEnds = true;
        Set(start);
        return this;
    }

    private protected override void Initialize()
    {
        if (fixedEnds || !TryRead(out var current)) return;
        startValue = current;
        endValue = relative ? ops.Add(current, endSetting) : endSetting;
    }

    private protected override void Apply(double previous, double pos, bool silent)
    {
        if (broken) return;
        double fraction;
        int done;
        if (duration <= 0)
        {
            fraction = 1;
            done = Loops < 0 ? completedLoops + (pos > previous || completedLoops == 0 ? 1 : 0) : Loops;
        }
        else
        {
            var loops = Loops;
            int loop;
            double local;
            if (loops > 0 && pos >= (double)duration * loops)
            {
                loop = loops - 1;
                local = duration;
                done = loops;
            }
            else
            {
                done = (int)Math.Min(int.MaxValue, Math.Floor((pos + TimeEpsilon) / duration));
                loop = done;
                local = Math.Max(0, pos - (double)done * duration);
                if (local <= TimeEpsilon && done > 0)
                {
                    // Exactly on a loop boundary: show the end of the loop just finished.
                    loop = done - 1;
                    local = duration;
                }
            }
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1) local = duration - local;
            fraction = local / duration;
        }

        var steps = done - completedLoops;
        completedLoops = done;
        if (!silent)
            for (var i = 0; i < steps && i < MaxStepEventsPerRender; i++) Fire(onStepComplete, "OnStepComplete");

        var f = (float)fraction;
        float eased;
        if (curve is null) eased = Easing.Evaluate(Ease, f);
        else
        {
            try { eased = curve(f); }
            catch (Exception ex) { Log.Exception(ex, "Tween ease curve"); eased = f; }
        }
        if (TargetGone) return;
        Set(ops.Lerp(startValue, endValue, eased));
    }

    private bool TryRead(out T value)
    {
        try
        {
            value = getter();
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tween getter");
            broken = true;
            value = default;
            return false;
        }
    }

    private void Set(T value)
    {
        try { setter(value); }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tween setter");
            broken = true;
        }
    }
}
