using System.Diagnostics;
using Orvo.Engine;
using Orvo.Engine.Rendering;
using Orvo.Narrix;

namespace Orvo.App.Hosting;

/// <summary>
/// Says when the window shows a settled picture worth a screenshot: the frame's drawing has not
/// changed for a while (typing, pop-ins and slides are over), and, for a reading, its first node is
/// open. A picture that never settles (a looping animation) is taken at the cap.
/// </summary>
public sealed class SettledFrame
{
    /// <summary>How long the drawing must stay the same.</summary>
    public const double StableSeconds = 0.5;

    /// <summary>How long a node must have been open: its presenter may start after a short delay of its own.</summary>
    public const double NodeSeconds = 1.0;

    public const double CapSeconds = 20;

    private readonly EngineLoop loop;
    private readonly Func<DrawList?> drawList;
    private readonly bool waitForNode;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long fingerprint;
    private double stableSince;
    private double nodeSince = -1;
    private object? node;

    public SettledFrame(EngineLoop loop, Func<DrawList?> drawList, bool waitForNode)
    {
        this.loop = loop;
        this.drawList = drawList;
        this.waitForNode = waitForNode;
    }

    public bool IsSettled()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (now >= CapSeconds)
        {
            Log.Warning($"The picture did not settle within {CapSeconds} s; the screenshot is taken as it is.");
            return true;
        }
        var print = Fingerprint(drawList());
        if (print != fingerprint) { fingerprint = print; stableSince = now; }
        if (waitForNode && Launch.FailureReason is null)
        {
            var current = NarrixManager.IsAdvancing ? null : NarrixManager.Current;
            if (!ReferenceEquals(current, node)) { node = current; nodeSince = now; }
            if (current is null || now - nodeSince < NodeSeconds) return false;
        }
        return loop.Time.FrameCount > 2 && now - stableSince >= StableSeconds;
    }

    /// <summary>A digest of what a draw list draws: equal lists give equal digests.</summary>
    public static long Fingerprint(DrawList? list)
    {
        if (list is null) return 0;
        var h = new HashCode();
        h.Add(list.CanvasSize);
        foreach (var c in list.Commands)
        {
            h.Add(c.Kind);
            h.Add(c.Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Texture)); h.Add(c.Texture?.Version ?? 0);
            h.Add(c.P0); h.Add(c.P1); h.Add(c.P2); h.Add(c.P3);
            h.Add(c.Uv); h.Add(c.Color); h.Add(c.Transform); h.Add(c.Clip);
            h.Add(c.Layout is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Layout));
        }
        return (long)h.ToHashCode() << 32 | (uint)list.Commands.Count;
    }
}
