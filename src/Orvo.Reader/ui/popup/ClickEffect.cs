using Orvo.Engine;

namespace Orvo.Narrix.UI.Popup;

/// <summary>One touch ripple; it puts itself away 1.5 s after it is shown.</summary>
public class ClickEffect : Component
{
    public const float LifeSeconds = 1.5f;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), LifeSeconds);
    }

    private void Hide() => Element.SetActive(false);
}
