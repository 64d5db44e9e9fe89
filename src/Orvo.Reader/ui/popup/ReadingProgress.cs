using System.Numerics;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.UI.Popup;

/// <summary>The thin bar of how much of the chapter is read; three quarters of the chapter fill 95 % of it.</summary>
public class ReadingProgress : AutoRegisterComponent, IProgressBar
{
    private RectTransform? bar;

    public float Fill => Bar?.LocalScale.X ?? 0f;

    private RectTransform? Bar
    {
        get
        {
            if (bar is not null) return bar;
            bar = Element.Find("progressBar")?.Transform;
            if (bar is null) Log.Error("ReadingProgress: the template has no \"progressBar\"");
            return bar;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (Bar is { } b) b.LocalScale = new Vector3(0f, b.LocalScale.Y, b.LocalScale.Z);
    }

    protected override void Start() =>
        Transform.AnchoredPosition = new Vector2(Transform.AnchoredPosition.X, -TopTitle.UnsafeTop(Loop.Screen));

    public void SetProgress(float fraction)
    {
        if (Bar is not { } b) return;
        b.LocalScale = new Vector3(Curve(fraction), b.LocalScale.Y, b.LocalScale.Z);
    }

    /// <summary>The bar's horizontal scale for a progress; outside 0..1 (or not a number) is held to it.</summary>
    public static float Curve(float p)
    {
        p = float.IsNaN(p) ? 0f : Math.Clamp(p, 0f, 1f);
        return p < 0.75f ? p / 0.75f * 0.95f : 0.95f + (p - 0.75f) * 4f * 0.05f;
    }
}
