/*
 * Works the dress-up panel through simulated taps, one choice at a time. Choose starts ChooseAsync
 * on the loop, which waits for the panel, then lets BrowseTo bring the wanted index into view and
 * Confirm press the button. Only a Refused result leads to another round, with the first untried
 * choice that FreeFor accepts; any other result ends the routine. After the panel is found, the
 * waits also watch Gone, so tapping stops once the story leaves the node.
 */
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.App.Hosting.Taps;

/// <summary>
/// The dress-up panel as a reader uses it: the arrows, the shorter way round, until the choice the
/// policy names is shown; then the confirm button, and "Yes" when the panel asks to keep the look.
/// A choice the host would not sell (payment refused, membership declined) gives way to a free one.
/// </summary>
public static class DressUpTaps
{
    /// <summary>
    /// Virtual seconds; it bounds separately the wait for the panel, each arrow step, the confirm
    /// loop and the wait for the host's answer.
    /// </summary>
    private const double Patience = 20;
    private const double Pause = 0.3;

    public static void Choose(EngineLoop loop, ChatInfoModel node, ChoicePolicy policy) =>
        LoopInput.Start(loop, "Headless dress-up at " + node.id, () => ChooseAsync(loop, node, policy));

    private static async Task ChooseAsync(EngineLoop loop, ChatInfoModel node, ChoicePolicy policy)
    {
        SelectRoleUINode? panel = null;
        if (!await LoopInput.Within(loop, Patience, () => (panel = Panel(node)) is { IsReady: true }))
        {
            Log.Warning("Headless player: the dress-up panel of node " + node.id + " never became ready");
            return;
        }
        var wanted = policy.Pick(panel!.count);
        var tried = new HashSet<int>();
        // Ends when no free choice is left (-1) or an index comes up again, so no index is
        // confirmed twice.
        while (wanted >= 0 && tried.Add(wanted))
        {
            if (!await BrowseTo(loop, node, panel, wanted)) return;
            var outcome = await Confirm(loop, node, panel);
            if (outcome != Outcome.Refused) return;
            // The host would not sell it: a choice the reader has for free.
            wanted = Enumerable.Range(0, panel.count).FirstOrDefault(i => !tried.Contains(i) && FreeFor(panel, i), -1);
        }
        Log.Warning($"Headless player: no choice of node {node.id} could be taken (payments refused, membership declined)");
    }

    private enum Outcome { Taken, Refused, Gone }

    private static async Task<bool> BrowseTo(EngineLoop loop, ChatInfoModel node, SelectRoleUINode panel, int wanted)
    {
        // The step limit keeps a panel that ignores its arrows from holding the routine forever.
        for (var steps = 0; steps <= panel.count && panel.currentPosition != wanted; steps++)
        {
            // C#'s % keeps the sign, hence the added count: with 5 choices, from 4 to 1, -3
            // becomes 2, so two taps right; from 0 to 3 it is 3 against 2, so left. A tie goes
            // right.
            var forward = ((wanted - panel.currentPosition) % panel.count + panel.count) % panel.count;
            var arrow = forward <= panel.count - forward ? panel.RightArrow : panel.LeftArrow;
            if (arrow is null) return false;
            await LoopInput.TapAt(loop, arrow);
            if (!await LoopInput.Within(loop, Patience, () => Gone(node) || panel.IsReady) || Gone(node)) return false;
        }
        return panel.currentPosition == wanted;
    }

    private static async Task<Outcome> Confirm(EngineLoop loop, ChatInfoModel node, SelectRoleUINode panel)
    {
        var until = loop.Time.Time + Patience;
        // The panel's state is read afresh on each pass, so the save question, a payment and the
        // selection may come in any order. The deadline is checked only between passes; a wait
        // already begun can run beyond it.
        while (loop.Time.Time < until && !Gone(node))
        {
            if (panel.isShowSaveLook)
            {
                if (panel.YesButton is { } yes) await LoopInput.TapAt(loop, yes);
                await LoopInput.Within(loop, Pause, () => Gone(node) || !panel.isShowSaveLook);
                continue;
            }
            // No tap while a selection or payment is under way; just a short wait before looking
            // again.
            if (panel.isSelected || panel.isPaying)
            {
                await LoopInput.Within(loop, Pause, () => Gone(node) || panel.isShowSaveLook);
                continue;
            }
            if (panel.ConfirmButton is not { } button) return Outcome.Refused;
            // Kept from before the tap: if a paid or members' status is unchanged once the host
            // has answered, the choice was refused; if it changed, the next pass confirms again.
            var status = panel.payStatus;
            await LoopInput.TapAt(loop, button);
            // A payment or the membership offer is answered by the host; then the panel either goes on or stays.
            await LoopInput.Within(loop, Patience, () => Gone(node) || panel.isSelected || (!panel.isPaying && !MemberOffered(panel)));
            if (Gone(node) || panel.isSelected) continue;
            if (status is SelectRoleUINode.StatusPaid or SelectRoleUINode.StatusMemberMaterial or SelectRoleUINode.StatusMemberOnly
                && panel.payStatus == status) return Outcome.Refused;
        }
        return Gone(node) ? Outcome.Gone : Outcome.Refused;
    }

    private static bool MemberOffered(SelectRoleUINode panel) => panel.IsMemberOffering;

    /// <summary>
    /// An index without a selection node counts as free. A members' choice is ruled out for
    /// non-members before its price is looked at; otherwise a missing, empty or "0" coin_number
    /// means free.
    /// </summary>
    private static bool FreeFor(SelectRoleUINode panel, int index)
    {
        var items = panel.chat?.selection_nodes;
        if (items is null || index >= items.Count) return true;
        var id = items[index].id;
        var operation = NarrixManager.GetOperation(id);
        var memberOnly = NarrixManager.FreeChangeLooks?.IsContainId(id) ?? false;
        if (memberOnly && NarrixManager.MemberStatus != 1) return false;
        return operation is null || operation.Paid || operation.VipFreePaid || operation.playing?.coin_number is null or "" or "0";
    }

    /// <summary>
    /// A story already advancing counts as gone even while Current is still this node, so no late
    /// tap lands on the panel.
    /// </summary>
    private static bool Gone(ChatInfoModel node) => NarrixManager.IsAdvancing || !ReferenceEquals(NarrixManager.Current, node);

    private static SelectRoleUINode? Panel(ChatInfoModel node) =>
        (Stage.Get<INodeLayerStage>() as UINodeManager)?.nodeDict.Values.OfType<SelectRoleUINode>()
            .FirstOrDefault(p => p.OpenNodeId == node.id && p.Element.ActiveInHierarchy);
}
