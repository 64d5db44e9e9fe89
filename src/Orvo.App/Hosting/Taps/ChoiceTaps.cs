using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Operation;
using Orvo.Narrix.UI.Node;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// How the headless player takes a choice: as a reader, by tapping the option the policy names
/// (for a picture choice the picture, then the card under it) once the presenter has made it
/// tappable. The presenter pays, records and goes on. When a tap does nothing lasting (the host
/// refused the payment, the membership offer was declined), it taps a free option instead.
/// </summary>
public static class ChoiceTaps
{
    /// <summary>Virtual seconds to wait for the options to become tappable, or for a tap's outcome.</summary>
    public const double Patience = 20;

    public static void Tap(HeadlessHost host, ChatInfoModel node, ChoicePolicy policy)
    {
        var kind = UINodeManager.GetNodeType(node.type, node.sceneType, node.actionType);
        if (kind is not (nameof(OptionUINode) or nameof(OptionImageUINode)) && UINodeManager.GetPresenterType(kind) is null)
        {
            // A reader cannot choose what no presenter shows.
            Log.Warning($"Headless: the choice {node.id} has no presenter for {kind}; nothing to tap.");
            return;
        }
        host.Loop.Scheduler.Post(() => _ = Run(host.Loop, node, policy));
    }

    private static async Task Run(EngineLoop loop, ChatInfoModel node, ChoicePolicy policy)
    {
        try
        {
            var ids = node.options ?? new List<string>();
            var wanted = ids.Count == 0 ? null : ids[policy.Pick(ids.Count)];
            var refused = new HashSet<string>(StringComparer.Ordinal);
            for (var attempt = 0; attempt < 3 && wanted is not null; attempt++)
            {
                var outcome = node.type == NodeTypes.SelectChatRes
                    ? await TapPicture(loop, node, wanted)
                    : await TapOption(loop, node, wanted);
                if (outcome != Outcome.Refused || !ReferenceEquals(NarrixManager.Current, node)) return;
                refused.Add(wanted);
                wanted = ids.FirstOrDefault(id => !refused.Contains(id) && IsFreeForReader(id));
                if (wanted is null)
                    Log.Warning($"Headless: the option {string.Join(", ", refused)} of {node.id} was not taken (payment refused or membership declined) and the choice has no free option.");
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Headless choice at " + node.id);
        }
    }

    // Refused: the option was not taken (or never became tappable) while the choice is still open.
    private enum Outcome { Taken, Refused }

    /// <summary>Whether this reader may take the option without a payment or membership the host could refuse.</summary>
    internal static bool IsFreeForReader(string id)
    {
        var operation = NarrixManager.GetOperation(id);
        var memberOnly = NarrixManager.FreeOptions?.IsContainId(id) ?? false;
        if (memberOnly && NarrixManager.MemberStatus != 1) return false;
        return OperationInfoModel.IsFree(operation) || operation!.Paid;
    }

    private static async Task<Outcome> TapOption(EngineLoop loop, ChatInfoModel node, string optionId)
    {
        OptionItem? item = null;
        if (!await Until(loop, node, () => (item = Presenter<OptionUINode>(node)?.ShownItems
                .FirstOrDefault(i => i.optionId == optionId && i.IsEntered && i.IsCanClick && !i.IsSelected)) is not null)) return Outcome.Refused;
        return await TapAndWatch(loop, node, item!);
    }

    private static async Task<Outcome> TapPicture(EngineLoop loop, ChatInfoModel node, string optionId)
    {
        OptionImageUINode? presenter = null;
        if (!await Until(loop, node, () => (presenter = Presenter<OptionImageUINode>(node)) is { optionItem.isOpen: true })) return Outcome.Refused;
        var picture = presenter!.optionImageItemLst.FirstOrDefault(p => p.Element.ActiveSelf && p.OptionId == optionId);
        if (picture is null)
        {
            // Only the three dearest are shown: take the one the presenter preselected.
            Log.Warning($"Headless: option {optionId} of {node.id} has no picture on screen; confirming the selected one.");
        }
        else if (presenter.optionItem!.optionId != optionId)
        {
            await TapAt(loop, picture.Element);
        }
        var item = presenter.optionItem!;
        if (!await Until(loop, node, () => item.isOpen && item.IsEntered && item.IsCanClick && !item.IsSelected
                && (picture is null || item.optionId == optionId))) return Outcome.Refused;
        return await TapAndWatch(loop, node, item);
    }

    /// <summary>Taps the item and waits for the story to move on, or for the options to come back.</summary>
    private static async Task<Outcome> TapAndWatch(EngineLoop loop, ChatInfoModel node, OptionItem item)
    {
        await TapAt(loop, item.TapTarget);
        await Wait.NextFrame();
        var back = false;
        if (!await Until(loop, node, () => NarrixManager.IsAdvancing || !item.isOpen
                || (back = item.isOpen && !item.IsSelected && item.IsCanClick))) return Outcome.Refused;
        return back ? Outcome.Refused : Outcome.Taken;
    }

    private static T? Presenter<T>(ChatInfoModel node) where T : class
    {
        if (Stage.Get<INodeLayerStage>() is not UINodeManager manager) return null;
        foreach (var registered in manager.nodeDict.Values)
        {
            // A choice in a call is shown by the call's own option presenter.
            var presenter = registered is PhoneNode phone ? phone.option : registered;
            var open = presenter switch
            {
                OptionUINode list => list.OpenNodeId,
                OptionImageUINode pictures => pictures.OpenNodeId,
                _ => null,
            };
            if (presenter is T typed && open == node.id && presenter is Component { Element.ActiveInHierarchy: true }) return typed;
        }
        return null;
    }

    /// <summary>Waits (virtual time) for the condition while the node is current; false when it never held.</summary>
    private static async Task<bool> Until(EngineLoop loop, ChatInfoModel node, Func<bool> condition)
    {
        var deadline = loop.Time.Time + Patience;
        await Wait.Until(() => condition() || loop.Time.Time >= deadline || !ReferenceEquals(NarrixManager.Current, node));
        return condition();
    }

    private static Task TapAt(EngineLoop loop, Element target) => LoopInput.TapAt(loop, target);
}
