namespace Orvo.Engine.Rendering;

/// <summary>
/// Decides which changed frames a window draws. Input, and anything new on the picture (a node, a
/// word typed, a texture), is drawn at once; after input every change keeps the full frame rate for
/// a moment. Motion that follows on its own (an entrance sliding or fading in, rain, drifting
/// clouds, pulsing dots) is drawn from a budget of <see cref="AmbientShare"/> of one core, which
/// every drawn frame spends (news and input frames too) and which may be saved up to
/// <see cref="BurstSeconds"/>: on a GPU, where a frame costs a fraction of a millisecond, that is
/// every frame; on a software renderer an entrance gets its first state, a frame or two of its
/// way, and its last state, and rain a frame every second or two. When motion stops, its last
/// state is drawn at once, so nothing is left on the screen half-way. Time runs on whatever is
/// drawn: only presenting waits.
/// </summary>
public sealed class AmbientPacer
{
    /// <summary>How long after input every change is drawn.</summary>
    public const double LivelySeconds = 1.0;

    /// <summary>The share of one core that drawing may spend on motion the reader did not ask for.</summary>
    public const double AmbientShare = 0.01;

    /// <summary>How much drawing (CPU seconds) the budget may save up, so a short entrance plays whole where frames are cheap.</summary>
    public const double BurstSeconds = 0.05;

    private double livelyUntil = double.NegativeInfinity;
    private double accruedAt = double.NaN;
    private double credit = BurstSeconds;
    private double drawCost;
    private bool pending;

    /// <summary>The drawing cost of a frame as measured lately, in CPU seconds.</summary>
    public double DrawCost => drawCost;

    /// <summary>Drawing the budget still holds, in CPU seconds (negative after news and input overspent it).</summary>
    public double Credit => credit;

    /// <summary>Whether a frame at <paramref name="now"/> is drawn.</summary>
    /// <param name="changed">the picture differs from the one of the frame before</param>
    /// <param name="motionOnly">the difference is motion of what was already drawn</param>
    /// <param name="input">the reader gave input this frame</param>
    public bool ShouldDraw(double now, bool changed, bool motionOnly, bool input)
    {
        Accrue(now);
        if (input) livelyUntil = now + LivelySeconds;
        if (changed && !motionOnly) return true;
        if (changed)
        {
            pending = true;
            // A frame dearer than the whole saving is drawn once the saving is full, not never.
            return now < livelyUntil || credit >= Math.Min(drawCost, BurstSeconds);
        }
        // Unchanged since the frame before: a motion left undrawn has stopped, and its last state is owed now.
        return pending;
    }

    /// <summary>Whether a change is still owed to the screen (a motion frame was skipped and nothing drawn since).</summary>
    public bool Pending => pending;

    /// <summary>Whether motion changing every frame from <paramref name="now"/> would still wait for the budget <paramref name="seconds"/> later.</summary>
    public bool WillWait(double now, double seconds) =>
        now + seconds >= livelyUntil && credit + seconds * AmbientShare < Math.Min(drawCost, BurstSeconds);

    /// <summary>Records a frame drawn at <paramref name="now"/> that cost <paramref name="cpuSeconds"/>.</summary>
    public void Drawn(double now, double cpuSeconds)
    {
        Accrue(now);
        pending = false;
        var cost = Math.Max(0, cpuSeconds);
        // A run of news (typing) may overdraw; what it owes is bounded, so motion after it waits a few seconds at most.
        credit = Math.Max(-BurstSeconds, credit - cost);
        // Smoothed: one slow frame (a page fault, a busy machine) does not stall the motion for long.
        drawCost = drawCost == 0 ? cost : drawCost * 0.8 + cost * 0.2;
    }

    private void Accrue(double now)
    {
        if (!double.IsNaN(accruedAt) && now > accruedAt) credit = Math.Min(BurstSeconds, credit + (now - accruedAt) * AmbientShare);
        if (double.IsNaN(accruedAt) || now > accruedAt) accruedAt = now;
    }
}
