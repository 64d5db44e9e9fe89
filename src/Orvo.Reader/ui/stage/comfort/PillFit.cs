using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.Comfort;

/// <summary>
/// Keeps a pill at least as wide as its label needs (plus the room of its icon and ends), so a
/// larger text size widens the pill instead of running into its icon.
/// </summary>
public sealed class PillFit : Component, ITextLookListener
{
    private float baseWidth = -1;

    /// <summary>Room beside the text: the icon and both rounded ends.</summary>
    public float Margin { get; set; } = 160f;

    public TextLabel? Label { get; set; }

    /// <summary>Fits the "Pill" of a tap hint made from its template to the hint's "Label".</summary>
    public static void AttachToTapTips(Element? tapTips)
    {
        if (tapTips?.Find("Pill") is not { } pill) return;
        pill.GetOrAddComponent<PillFit>().Label = pill.Find("Label")?.GetComponent<TextLabel>();
    }

    protected override void Start() => Fit();

    public void OnTextLookChanged() => Fit();

    public void Fit()
    {
        if (Label is null) return;
        var t = Element.Transform;
        if (baseWidth < 0) baseWidth = t.SizeDelta.X;
        t.SizeDelta = t.SizeDelta with { X = MathF.Max(baseWidth, Label.PreferredWidth + Margin) };
    }
}
