/*
 * Eases an element down to a slightly smaller size while a pointer is held on it and back to full
 * size on release, with one tween at a time on its transform.
 */
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Tweening;

namespace Orvo.Narrix.UI.Popup;

/// <summary>A button that gives a little under the finger.</summary>
public class ButtonHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedScale = 0.94f;
    public const float PressSeconds = 0.1f;

    public void OnPointerDown(PointerEventData eventData) => ScaleTo(PressedScale);

    public void OnPointerUp(PointerEventData eventData) => ScaleTo(1f);

    private void ScaleTo(float scale)
    {
        Tween.Kill(Transform);
        Transform.TweenScale(scale, PressSeconds).SetTarget(Transform);
    }

    protected override void OnDisable()
    {
        // The tween goes first, or it could overwrite the reset; without the reset, disabling
        // mid-press would leave the element small.
        Tween.Kill(Transform);
        Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
