using System.Numerics;

namespace Orvo.Engine.Tweening;

// Entry points on the current thread's loop (EngineLoop.Current.Tweens).
public abstract partial class Tween
{
    private static TweenManager Manager => EngineLoop.Current.Tweens;

    /// <summary>Tweens any float through a getter and a setter; <paramref name="target"/> is what kill-by-target finds it by.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null)
        => Manager.To(getter, setter, endValue, duration, target);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null)
        => Manager.To(getter, setter, endValue, duration, target);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null)
        => Manager.To(getter, setter, endValue, duration, target);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null)
        => Manager.To(getter, setter, endValue, duration, target);

    /// <summary>
    /// Fades the alpha of a colour property, leaving its other channels as they are at every step;
    /// the shape the fade tweens of images, texts and groups are made of.
    /// </summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration, object? target = null)
    {
        if (getter is null || setter is null) return Manager.To<float>(null!, null!, endAlpha, duration, target);
        return Manager.To(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration, target);
    }

    /// <summary>A new empty sequence; it starts playing on the next tween phase.</summary>
    public static Sequence Sequence() => Manager.Sequence();

    /// <inheritdoc cref="TweenManager.Kill"/>
    public static int Kill(object? target, bool complete = false) => Manager.Kill(target, complete);

    public static int KillById(object? id, bool complete = false) => Manager.KillById(id, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static int Complete(object? target) => Manager.Complete(target);

    public static int CompleteById(object? id) => Manager.CompleteById(id);

    public static int CompleteAll() => Manager.CompleteAll();

    public static int Pause(object? target) => Manager.Pause(target);

    public static int PauseById(object? id) => Manager.PauseById(id);

    public static int PauseAll() => Manager.PauseAll();

    public static int Play(object? target) => Manager.Play(target);

    public static int PlayById(object? id) => Manager.PlayById(id);

    public static int PlayAll() => Manager.PlayAll();

    public static bool IsTweening(object? target) => Manager.IsTweening(target);

    public static bool IsTweeningId(object? id) => Manager.IsTweeningId(id);
}
