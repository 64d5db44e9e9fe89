using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// A reader's tap on the stage to go on (an item, a picture to look at), through the engine's
/// pointer; like a reader it taps again while a tap did nothing (the stage takes taps a moment
/// after a node opens).
/// </summary>
public static class StageTap
{
    /// <summary>Seconds a reader keeps tapping before giving up on a node.</summary>
    public const double Patience = 8;
    private const double Pause = 0.3;

    /// <summary>Taps the stage until the story moves on from <paramref name="node"/>; false when it never did.</summary>
    public static bool TapUntilGone(HeadlessHost host, ChatInfoModel node)
    {
        var until = host.Now + Patience;
        while (host.Now < until)
        {
            if (EventSystem.Of(host.Loop).StageTapTarget is not { ActiveInHierarchy: true } stage)
            {
                Log.Warning("Headless player: no stage to tap on node " + node.id);
                return false;
            }
            host.Tap(stage);
            if (MovedOn(host, node, Pause)) return true;
        }
        Log.Warning($"Headless player: taps on node {node.id} did nothing for {Patience} virtual seconds");
        return false;
    }

    /// <summary>Steps up to <paramref name="seconds"/> until the story is moving on from <paramref name="node"/>.</summary>
    internal static bool MovedOn(HeadlessHost host, ChatInfoModel node, double seconds)
    {
        var until = host.Now + seconds;
        while (true)
        {
            if (NarrixManager.IsAdvancing || !ReferenceEquals(NarrixManager.Current, node)) return true;
            if (host.Now >= until) return false;
            host.Step();
        }
    }
}
