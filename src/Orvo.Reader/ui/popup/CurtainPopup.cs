using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// A full-screen image on the popup's own element, faded in and out to cover a change of scene.
/// It ends transparent, so hiding it does nothing; it never takes a tap. Closing it hides it and lets
/// it go, so the registry never holds a closed curtain beside the next one.
/// </summary>
public abstract class CurtainPopup : AutoRegisterComponent, IPopup
{
    private Image? image;
    private Sequence? running;

    /// <summary>The curtain's alpha now (0 transparent, 1 opaque).</summary>
    public float Alpha => Curtain.Alpha;

    public bool IsPlaying => running is { IsActive: true, IsComplete: false };

    protected Image Curtain
    {
        get
        {
            if (image is { IsDestroyed: false }) return image;
            image = GetComponent<Image>() ?? AddComponent<Image>();
            image.RaycastTarget = false;
            return image;
        }
    }

    public virtual void OnCreate()
    {
        Element.Transform.StretchFull();
        Curtain.RaycastTarget = false;
    }

    public void OnShow()
    {
        Element.SetActive(true);
        Element.SetAsLastSibling();
    }

    public void OnHide() { }

    public void OnClose()
    {
        Stop();
        Element.SetActive(false);
        Element.Destroy(Element);
    }

    /// <summary>Plays curtain <paramref name="type"/>: 1 the slow fade through, others a cut to black that clears.</summary>
    public virtual void ShowByType(int type)
    {
        if (type == 1) Play(0.4f, 0.2f, 0.3f, fromTransparent: true);
        else Cut();
    }

    /// <summary>Fades in over <paramref name="fadeIn"/>, holds, fades out over <paramref name="fadeOut"/>.</summary>
    protected void Play(float fadeIn, float hold, float fadeOut, bool fromTransparent)
    {
        Stop();
        OnShow();
        var g = Curtain;
        if (fromTransparent) g.Alpha = 0f;
        running = Tween.Sequence().SetTarget(g)
            .Append(Tween.To(() => g.Alpha, a => g.Alpha = a, 1f, fadeIn, g))
            .AppendInterval(hold)
            .Append(Tween.To(() => g.Alpha, a => g.Alpha = a, 0f, fadeOut, g));
    }

    /// <summary>Opaque black at once, a short hold, a quick fade out.</summary>
    protected void Cut()
    {
        Stop();
        OnShow();
        var g = Curtain;
        g.Color = new Color(0f, 0f, 0f, 1f);
        running = Tween.Sequence().SetTarget(g)
            .AppendInterval(0.1f)
            .Append(Tween.To(() => g.Alpha, a => g.Alpha = a, 0f, 0.15f, g));
    }

    protected void Stop()
    {
        running?.Kill();
        running = null;
        if (image is { IsDestroyed: false }) Tween.Kill(image);
    }

    protected override void OnDestroy()
    {
        Stop();
        base.OnDestroy();
    }
}
