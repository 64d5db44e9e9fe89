using Orvo.Engine;
using Orvo.Engine.Input;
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

    /// <summary>Taps the stage, from a routine on the loop, until the story moves on from <paramref name="node"/>.</summary>
    public static void TapUntilGone(EngineLoop loop, ChatInfoModel node) =>
        LoopInput.Start(loop, "Headless tap at " + node.id, () => TapUntilGoneAsync(loop, node));

    private static async Task TapUntilGoneAsync(EngineLoop loop, ChatInfoModel node)
    {
        var until = loop.Time.Time + Patience;
        while (loop.Time.Time < until)
        {
            // A first-time guide over the node takes the reader's tap before the stage does.
            if (GuideTap.Target() is { } guide)
            {
                await LoopInput.TapAt(loop, guide);
                if (await MovedOn(loop, node, Pause)) return;
                continue;
            }
            if (EventSystem.Of(loop).StageTapTarget is not { ActiveInHierarchy: true } stage)
            {
                Log.Warning("Headless player: no stage to tap on node " + node.id);
                return;
            }
            await LoopInput.TapAt(loop, stage);
            if (await MovedOn(loop, node, Pause)) return;
        }
        Log.Warning($"Headless player: taps on node {node.id} did nothing for {Patience} virtual seconds");
    }

    /// <summary>Waits up to <paramref name="seconds"/> until the story is moving on from <paramref name="node"/>.</summary>
    internal static Task<bool> MovedOn(EngineLoop loop, ChatInfoModel node, double seconds) =>
        LoopInput.Within(loop, seconds, () => NarrixManager.IsAdvancing || !ReferenceEquals(NarrixManager.Current, node));
}
