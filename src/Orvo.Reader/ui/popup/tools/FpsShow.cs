/*
 * Averages the frame rate over windows of at least half a second of real time and writes it to the
 * text label found on its own element or, failing that, below it.
 */
using System.Globalization;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

/// <summary>The frames-per-second label: frames counted over half a second of real time.</summary>
public class FpsShow : Component
{
    public const float Period = 0.5f;
    public const string Format = "{0} FPS";

    private TextLabel? label;
    private int frames;
    private double since = -1;

    protected override void Start() => label = Element.GetComponent<TextLabel>() ?? Element.GetComponentInChildren<TextLabel>();

    protected override void Update()
    {
        var now = Loop.Time.RealtimeSinceStartup;
        if (since < 0) since = now;
        frames++;
        if (now - since < Period) return;
        // Divides by the time that really passed, not by Period: 31 frames in 0.52 s make 59.6,
        // shown as "60 FPS".
        if (label is not null) label.Text = string.Format(CultureInfo.InvariantCulture, Format, (int)Math.Round(frames / (now - since)));
        frames = 0;
        since = now;
    }
}
