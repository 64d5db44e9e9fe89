using System.Runtime.CompilerServices;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// A phone call as a reader takes it: a ringing call is answered with its accept button, an outgoing
/// one is left to connect, and during the talk the reader taps the call's screen, which goes on to
/// the next line or, at the call's last line, hangs up. Choices in a call are tapped like any other.
/// </summary>
public static class PhoneTaps
{
    /// <summary>Virtual seconds a reader keeps at one node of a call before giving up.</summary>
    public const double Patience = 10;
    private const double Pause = 0.3;

    // The node each loop's player is working on, so a second call for it does not start a second routine.
    private static readonly ConditionalWeakTable<EngineLoop, ChatInfoModel> busy = new();

    /// <summary>Whether the call's own screens take this node (choices and panels keep their own taps).</summary>
    public static bool Takes(ChatInfoModel node) =>
        node.sceneType == "phone" && node.type is NodeTypes.Chat or NodeTypes.Action
        && UINodeManager.GetPresenterType(nameof(PhoneNode)) is not null;

    public static void Act(EngineLoop loop, ChatInfoModel node)
    {
        if (busy.TryGetValue(loop, out var working) && ReferenceEquals(working, node)) return;
        busy.AddOrUpdate(loop, node);
        LoopInput.Start(loop, "Headless call at " + node.id, async () =>
        {
            try { await Run(loop, node); }
            finally
            {
                if (busy.TryGetValue(loop, out var still) && ReferenceEquals(still, node)) busy.Remove(loop);
            }
        });
    }

    private static async Task Run(EngineLoop loop, ChatInfoModel node)
    {
        if (node.phoneStatus == PhoneNode.StatusCall)
        {
            // An outgoing call connects by itself; the reader waits for it.
            if (!await StageTap.MovedOn(loop, node, PhoneNode.AutoAdvanceDelay + Patience))
                Log.Warning($"Headless player: the outgoing call at {node.id} never went on");
            return;
        }
        var until = loop.Time.Time + Patience;
        while (loop.Time.Time < until)
        {
            if (Phone() is not { } phone)
            {
                Log.Warning("Headless player: the phone call of node " + node.id + " is not on the stage");
                return;
            }
            if (node.phoneStatus == PhoneNode.StatusCalled)
            {
                if (phone.calledUI?.acceptBtn is { Interactable: true } accept) await LoopInput.TapAt(loop, accept.Element);
            }
            else
            {
                await LoopInput.TapAt(loop, phone.Element);
            }
            if (await StageTap.MovedOn(loop, node, phone.IsHangingUp ? PhoneNode.HangUpDelay + Pause : Pause)) return;
            if (phone.calledUI?.IsAccepting == true && await StageTap.MovedOn(loop, node, CalledUINode.AcceptAdvanceDelay + Pause)) return;
        }
        Log.Warning($"Headless player: taps on the call at {node.id} did nothing for {Patience} virtual seconds");
    }

    private static PhoneNode? Phone() =>
        (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<PhoneNode>()
            .FirstOrDefault(p => p.Element.ActiveInHierarchy);
}
