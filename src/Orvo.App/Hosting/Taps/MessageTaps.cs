using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Narrix;
using Orvo.Narrix.Core;
using Orvo.Narrix.Modules;
using Orvo.Narrix.Operation;
using Orvo.Narrix.UI.Node;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// A text-message conversation as a reader goes through it: the reveal button when a reply waits,
/// the answer the policy names among those in the bottom bar or the overlay, otherwise a tap on the
/// conversation; again while a tap did nothing. A paid answer the host refuses gives way to a free
/// one. The presenter records, pays and goes on.
/// </summary>
public static class MessageTaps
{
    private const double Pause = 0.3;

    public static bool Handles(ChatInfoModel node) =>
        UINodeManager.GetNodeType(node.type, node.sceneType, node.actionType) == nameof(MessageNode);

    /// <summary>Taps until the story moves on from <paramref name="node"/>; false when it never did.</summary>
    public static bool Act(HeadlessHost host, ChatInfoModel node, ChoicePolicy policy)
    {
        var ids = node.options ?? new List<string>();
        var wanted = node.type == NodeTypes.SelectChat && ids.Count > 0 ? ids[policy.Pick(ids.Count)] : null;
        var refused = new HashSet<string>(StringComparer.Ordinal);
        var until = host.Now + ChoiceTaps.Patience;
        while (host.Now < until)
        {
            if (StageTap.MovedOn(host, node, 0)) return true;
            if (Presenter(node) is not { } phone)
            {
                host.Step();
                continue;
            }
            if (phone.CanReveal && phone.optionNextItemBtn is { } reveal)
            {
                host.Tap(reveal.Element);
            }
            else if (node.type == NodeTypes.SelectChat)
            {
                if (wanted is null)
                {
                    Log.Warning("Headless: the conversation's choice " + node.id + " has no option to take.");
                    return false;
                }
                var item = phone.ShownItems.FirstOrDefault(i => i.optionId == wanted && i.IsEntered && i.IsCanClick && !i.IsSelected);
                if (item is not null)
                {
                    host.Tap(item.TapTarget);
                    if (TakenOrBack(host, node, item)) return true;
                    refused.Add(wanted);
                    wanted = ids.FirstOrDefault(id => !refused.Contains(id) && IsFreeForReader(id));
                    if (wanted is null)
                    {
                        Log.Warning($"Headless: the option {string.Join(", ", refused)} of {node.id} was not taken (payment refused or membership declined) and the choice has no free option.");
                        return false;
                    }
                    continue;
                }
            }
            else if (phone.CanTapOn)
            {
                host.Tap(phone.Element);
            }
            if (StageTap.MovedOn(host, node, Pause)) return true;
        }
        Log.Warning($"Headless player: the conversation at node {node.id} did not go on for {ChoiceTaps.Patience} virtual seconds");
        return false;
    }

    /// <summary>After a tap on an answer: true once the story goes on; false when the answers came back (nothing was taken).</summary>
    private static bool TakenOrBack(HeadlessHost host, ChatInfoModel node, OptionItem item)
    {
        var until = host.Now + ChoiceTaps.Patience;
        host.Step();
        while (host.Now < until)
        {
            if (NarrixManager.IsAdvancing || !ReferenceEquals(NarrixManager.Current, node) || !item.isOpen) return true;
            if (!item.IsSelected && item.IsCanClick) return false;
            host.Step();
        }
        return false;
    }

    private static bool IsFreeForReader(string id)
    {
        var operation = NarrixManager.GetOperation(id);
        var memberOnly = NarrixManager.FreeOptions?.IsContainId(id) ?? false;
        if (memberOnly && NarrixManager.MemberStatus != 1) return false;
        return OperationInfoModel.IsFree(operation) || operation!.Paid;
    }

    private static MessageNode? Presenter(ChatInfoModel node) =>
        (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<MessageNode>()
            .FirstOrDefault(p => p.Element.ActiveInHierarchy && p.OpenNodeId == node.id);
}
