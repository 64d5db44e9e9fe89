using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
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

    /// <summary>Taps, from a routine on the loop, until the story moves on from <paramref name="node"/>.</summary>
    public static void Act(EngineLoop loop, ChatInfoModel node, ChoicePolicy policy) =>
        LoopInput.Start(loop, "Headless conversation at " + node.id, () => ActAsync(loop, node, policy));

    private static async Task ActAsync(EngineLoop loop, ChatInfoModel node, ChoicePolicy policy)
    {
        var ids = node.options ?? new List<string>();
        var wanted = node.type == NodeTypes.SelectChat && ids.Count > 0 ? ids[policy.Pick(ids.Count)] : null;
        var refused = new HashSet<string>(StringComparer.Ordinal);
        var until = loop.Time.Time + ChoiceTaps.Patience;
        while (loop.Time.Time < until)
        {
            if (Gone(node)) return;
            if (Presenter(node) is not { } phone)
            {
                await Wait.NextFrame();
                continue;
            }
            if (phone.CanReveal && phone.optionNextItemBtn is { } reveal)
            {
                await LoopInput.TapAt(loop, reveal.Element);
            }
            else if (node.type == NodeTypes.SelectChat)
            {
                if (wanted is null)
                {
                    Log.Warning("Headless: the conversation's choice " + node.id + " has no option to take.");
                    return;
                }
                var item = phone.ShownItems.FirstOrDefault(i => i.optionId == wanted && i.IsEntered && i.IsCanClick && !i.IsSelected);
                if (item is not null)
                {
                    await LoopInput.TapAt(loop, item.TapTarget);
                    var back = false;
                    await LoopInput.Within(loop, ChoiceTaps.Patience, () => Gone(node) || !item.isOpen
                        || (back = item.isOpen && !item.IsSelected && item.IsCanClick));
                    if (!back) return;
                    refused.Add(wanted);
                    wanted = ids.FirstOrDefault(id => !refused.Contains(id) && ChoiceTaps.IsFreeForReader(id));
                    if (wanted is null)
                    {
                        Log.Warning($"Headless: the option {string.Join(", ", refused)} of {node.id} was not taken (payment refused or membership declined) and the choice has no free option.");
                        return;
                    }
                    continue;
                }
            }
            else if (phone.CanTapOn)
            {
                await LoopInput.TapAt(loop, phone.Element);
            }
            if (await LoopInput.Within(loop, Pause, () => Gone(node))) return;
        }
        Log.Warning($"Headless player: the conversation at node {node.id} did not go on for {ChoiceTaps.Patience} virtual seconds");
    }

    private static bool Gone(ChatInfoModel node) => NarrixManager.IsAdvancing || !ReferenceEquals(NarrixManager.Current, node);

    private static MessageNode? Presenter(ChatInfoModel node) =>
        (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<MessageNode>()
            .FirstOrDefault(p => p.Element.ActiveInHierarchy && p.OpenNodeId == node.id);
}
