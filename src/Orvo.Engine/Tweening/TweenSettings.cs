namespace Orvo.Engine.Tweening;

/// <summary>The chainable settings and callbacks every tween and sequence has.</summary>
public static class TweenSettings
{
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Seconds to wait before playing; set it before adding the tween to a sequence.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!tween.initialized) tween.Delay = Tween.SafeSeconds(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: for ever), each loop restarting or going back (yo-yo).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.parent is not null) Log.Warning("Tween SetLoops ignored: the tween is already in a sequence.");
        else tween.ApplyLoops(loops, loopType);
        return tween;
    }

    /// <summary>Real time (goes on while the time scale is 0) with <paramref name="unscaled"/>, game time otherwise.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>Called when the tween is killed before it completed.</summary>
    public static T OnAbort<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onAbort = callback;
        return tween;
    }

    /// <summary>Called last, once, however the tween ended: completed, killed or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onKill = callback;
        return tween;
    }
}
