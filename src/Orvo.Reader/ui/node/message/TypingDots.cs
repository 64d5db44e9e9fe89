using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Node;

/// <summary>The "typing" feel: the child dots of an element pulse one after another while it is shown.</summary>
internal static class TypingDots
{
    public static void Show(Element? holder, bool show)
    {
        if (holder is null) return;
        var dots = holder.GetComponentsInChildren<Image>(includeInactive: true)
            .Where(i => i.Element != holder && i.Element.Name.StartsWith("dot", StringComparison.Ordinal)).ToList();
        foreach (var dot in dots) Tween.Kill(dot);
        holder.SetActive(show);
        if (!show) return;
        for (var i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            dot.Alpha = 0.35f;
            Tween.ToAlpha(() => dot.Color, c => dot.Color = c, 1f, 0.3f, dot).SetDelay(i * 0.12f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }
}
