using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI;

/// <summary>
/// Keeps a pill at least as wide as its label needs (plus the room of its icon and ends), so a
/// larger text size widens the pill instead of running into its icon.
/// </summary>
public sealed class PillFit : Component, ITextLookListener
{
    private float baseWidth = -1;
    private float baseX;

    /// <summary>Room beside the text: the icon and both rounded ends.</summary>
    public float Margin { get; set; } = 160f;

    public TextLabel? Label { get; set; }

    /// <summary>Grow to the left only (a tag at a card's right edge).</summary>
    public bool KeepRightEdge { get; set; }

    /// <summary>Fits a pill to its label at <paramref name="labelPath"/> below it.</summary>
    public static void Attach(Element? pill, string labelPath, float margin, bool keepRightEdge = false)
    {
        if (pill?.Find(labelPath)?.GetComponent<TextLabel>() is not { } label) return;
        var fit = pill.GetOrAddComponent<PillFit>();
        fit.Label = label;
        fit.Margin = margin;
        fit.KeepRightEdge = keepRightEdge;
    }

    /// <summary>Fits the "Pill" of a tap hint made from its template to the hint's "Label".</summary>
    public static void AttachToTapTips(Element? tapTips)
    {
        Attach(tapTips?.Find("Pill"), "Label", 160f);
    }

    protected override void Start() => Fit();

    public void OnTextLookChanged() => Fit();

    public void Fit()
    {
        if (Label is null) return;
        var t = Element.Transform;
        if (baseWidth < 0)
        {
            baseWidth = t.SizeDelta.X;
            baseX = t.AnchoredPosition.X;
        }
        var width = MathF.Max(baseWidth, Label.PreferredWidth + Margin);
        t.SizeDelta = t.SizeDelta with { X = width };
        if (KeepRightEdge) t.AnchoredPosition = t.AnchoredPosition with { X = baseX - (width - baseWidth) * (1 - t.Pivot.X) };
    }
}
