namespace Orvo.Engine.Rendering;

/// <summary>
/// Decides which changed frames a window draws. Input, and anything new on the picture (a node, a
/// word typed, a texture), is drawn at once and keeps the full frame rate for a moment, long enough
/// for an entrance to play smoothly. Motion alone
/// on a picture left alone (rain, drifting clouds, pulsing dots) is drawn no oftener than lets its
/// drawing cost stay within <see cref="AmbientShare"/> of one core: on a GPU that is every frame, on
/// a software renderer a few frames a second. What the loop does is untouched; only presenting waits.
/// </summary>
public sealed class AmbientPacer
{
    /// <summary>How long after input every change is drawn.</summary>
    public const double LivelySeconds = 1.0;

    /// <summary>How long after something new appears on its own every change is drawn: its entrance.</summary>
    public const double EntranceSeconds = 0.5;

    /// <summary>The share of one core that ambient motion may spend on drawing.</summary>
    public const double AmbientShare = 0.01;

    private double livelyUntil = double.NegativeInfinity;
    private double lastDrawn = double.NegativeInfinity;
    private double drawCost;
    private bool pending;

    /// <summary>The drawing cost of a frame as measured lately, in CPU seconds.</summary>
    public double DrawCost => drawCost;

    /// <summary>Whether a frame at <paramref name="now"/> is drawn.</summary>
    /// <param name="changed">the picture differs from the one last drawn</param>
    /// <param name="motionOnly">the difference is motion of what was already drawn</param>
    /// <param name="input">the reader gave input this frame</param>
    public bool ShouldDraw(double now, bool changed, bool motionOnly, bool input)
    {
        if (input) livelyUntil = now + LivelySeconds;
        if (changed && !motionOnly)
        {
            livelyUntil = Math.Max(livelyUntil, now + EntranceSeconds);
            return true;
        }
        if (changed) pending = true;
        if (!pending) return false;
        if (now < livelyUntil) return true;
        return now - lastDrawn >= drawCost / AmbientShare;
    }

    /// <summary>Records a frame drawn at <paramref name="now"/> that cost <paramref name="cpuSeconds"/>.</summary>
    public void Drawn(double now, double cpuSeconds)
    {
        pending = false;
        lastDrawn = now;
        // Smoothed: one slow frame (a page fault, a busy machine) does not stall the motion for long.
        drawCost = drawCost == 0 ? cpuSeconds : drawCost * 0.8 + Math.Max(0, cpuSeconds) * 0.2;
    }
}
