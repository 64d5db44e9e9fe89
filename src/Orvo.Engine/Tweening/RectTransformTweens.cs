/*
 * Builds tweens that move, scale, size and turn a rectangle transform. Each method wraps one
 * property in a getter and a setter and hands them to the tween manager of the transform's own
 * loop, not the current thread's loop as the static `Tween.To` does. Nothing moves during the
 * call: the start value is read through the getter just before the first render, so after any
 * delay, and the setter then writes on each step.
 */
using System.Numerics;

namespace Orvo.Engine.Tweening;

/// <summary>
/// Tweens of a rectangle transform's properties; the transform is their target, so
/// <c>Tween.Kill(rt)</c> (or the element) stops them.
/// </summary>
public static class RectTransformTweens
{
    /// <summary>
    /// Writes both axes on every step, so it overwrites what a single-axis tween running on the
    /// same property has set.
    /// </summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, endValue, duration, rt);

    /// <summary>
    /// The setter reads the position again at each step and replaces only x, so a y tween can run
    /// alongside: joined tweens to x 100 and y 50 both arrive.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, endValue, duration, rt);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, endValue, duration, rt);

    /// <summary>
    /// Z is animated too; pass the current z in the end value to keep it.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this RectTransform rt, Vector3 endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.LocalPosition, v => rt.LocalPosition = v, endValue, duration, rt);

    /// <summary>
    /// Y and z are taken afresh from the transform at each step.
    /// </summary>
    public static Tweener<float> TweenLocalMoveX(this RectTransform rt, float endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.LocalPosition.X, x => rt.LocalPosition = rt.LocalPosition with { X = x }, endValue, duration, rt);

    public static Tweener<float> TweenLocalMoveY(this RectTransform rt, float endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.LocalPosition.Y, y => rt.LocalPosition = rt.LocalPosition with { Y = y }, endValue, duration, rt);

    /// <summary>Moves the pivot in world (root canvas) space.</summary>
    public static Tweener<Vector2> TweenMove(this RectTransform rt, Vector2 endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.Position, v => rt.Position = v, endValue, duration, rt);

    /// <summary>
    /// The y written back is the world y read at that step, not one stored at the start.
    /// </summary>
    public static Tweener<float> TweenMoveX(this RectTransform rt, float endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.Position.X, x => rt.Position = rt.Position with { X = x }, endValue, duration, rt);

    public static Tweener<float> TweenMoveY(this RectTransform rt, float endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.Position.Y, y => rt.Position = rt.Position with { Y = y }, endValue, duration, rt);

    /// <summary>
    /// The uniform overload ends up here with the z it read when called, and that z is written on
    /// every step.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this RectTransform rt, Vector3 endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.LocalScale, v => rt.LocalScale = v, endValue, duration, rt);

    /// <summary>Scales uniformly in x and y (z is left as it is).</summary>
    public static Tweener<Vector3> TweenScale(this RectTransform rt, float endValue, float duration)
        => rt.TweenScale(new Vector3(endValue, endValue, rt.LocalScale.Z), duration);

    /// <summary>
    /// To change the width alone, pass the current height as the end value's y.
    /// </summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 endValue, float duration)
        => rt.Loop.Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, endValue, duration, rt);

    /// <summary>Turns about z to <paramref name="degrees"/>, counter-clockwise positive; angles are not wrapped, so 0 to 360 is a full turn.</summary>
    public static Tweener<float> TweenRotate(this RectTransform rt, float degrees, float duration)
        => rt.Loop.Tweens.To(() => rt.LocalRotation, r => rt.LocalRotation = r, degrees, duration, rt);
}
