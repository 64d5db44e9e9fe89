/*
 * Handles a tap on an option from the first guard to the step that moves the story on.
 * OnOptionClick locks the choice through IsSelected and IsCanClickAction, then offers membership,
 * takes the option at once, or sends a pay request whose answer arrives in OnPaidOperation. Both
 * the direct path and a successful payment end in TakeOption, while a refused or mismatched answer
 * goes through Unselect so the reader can tap again. Neighbours supplies the surrounding ids and
 * texts for the pay request and for report.
 */
using System.Globalization;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Operation;
using Orvo.Narrix.Util;
using Orvo.Core.Util;

namespace Orvo.Narrix.UI.Node;

public partial class OptionItem
{
    /// <summary>A tap on the option (or the developer auto-play): take it, pay for it, or offer membership.</summary>
    public void OnOptionClick(bool isFromMemberClick)
    {
        // IsSelected doubles as the lock: it stays true while a pay request or a membership offer
        // is pending, so a second tap cannot send another request.
        if (!isOpen || IsSelected) return;
        IsSelected = true;
        IsCanClickAction?.Invoke(false);
        if (string.IsNullOrEmpty(nextId))
        {
            // An option that leads nowhere would leave the reader stuck: the choice stays open.
            Log.Warning($"Option {optionId} of node {NodeId} has no next_id; choose another option.");
            IsSelected = false;
            IsCanClickAction?.Invoke(true);
            return;
        }
        Stage.Get<IGuide>()?.GuidTrigger("None", []);
        // A tap can arrive while the entry clip is still fading the item in. Stopping the animator
        // and forcing full alpha keeps the item from staying half transparent.
        if (animator is not null) animator.Enabled = false;
        if (allNodeGroup is not null) allNodeGroup.Alpha = 1;
        PlayPress();
        if (string.IsNullOrEmpty(optionId)) Log.Warning("OnOptionClick optionId is null or empty, NodeID: " + NodeId);

        var operation = Operation;
        var free = OperationInfoModel.IsFree(operation);
        // A member-only option that has a price and is already bought skips the offer, because
        // free is false and isPay is true. A free one is offered to every non-member.
        if (NarrixManager.MemberStatus != 1 && IsVipOnly() && (free || !isPay))
        {
            // The item stays selected here; UpItemMemberInfo releases it once the offer has been
            // answered.
            MemberEnterAction?.Invoke();
            report(optionClick, 1);
            return;
        }
        // isPay was copied when the item opened or set by a successful payment, while Paid is read
        // again at the tap, so either one is enough to avoid charging.
        if (free || isPay || (operation?.Paid ?? false))
        {
            TakeOption();
            return;
        }

        // This must read MemberFirstClick before the block at the end of the method clears it.
        report(NarrixManager.MemberStatus != 1 && NarrixManager.MemberFirstClick ? optionMemberClick : optionClick, 0);
        var (prevOptionId, prevOptionContent, prevNodeId, prevNodeContent, nextContent) = Neighbours();
        // Remembers which node and option the request was sent for, so that a mismatched answer
        // can be logged beside them.
        _reportBugNodeId = NodeId;
        _reportBugOptionId = optionId;
        var price = OptionPrices.PriceOf(operation);
        // With 10 diamonds and a price of 15 the reader is short; with exactly 15 the reader is
        // not.
        var short_ = diamondNum < price;
        var memberFirst = short_ && NarrixManager.MembeInteres == 1 && (NarrixManager.MemberFirstClick || isFromMemberClick);
        // Reaching this call means IsFree returned false, and the code relies on that for
        // operation and playing being present.
        NXAPIManager.PayOptionNode(NarrixManager.ChapterId, NodeId, optionId, optionContent, "option", operation!.playing!.action_type,
            optionPrice, discountPrice, memberFirst ? 1 : 0, prevNodeId, prevNodeContent, nextId, nextContent, prevOptionId, prevOptionContent,
            (_, result) => OnPaidOperation(result));
        // Being short uses up the first-click state for this book, in memory and in the local
        // records, whether or not the request asked for membership first.
        if (short_)
        {
            NarrixManager.MemberFirstClick = false;
            LocalRecords.SetInt(LocalRecords.Keys.MemberFirstClick(NarrixManager.BookId), 1);
        }
    }

    /// <summary>The host's answer to the pay request.</summary>
    public void OnPaidOperation(string result)
    {
        var answer = PayOptionModel.Parse(result);
        // An answer for another chapter means the reader and the host disagree about the position,
        // so the whole reader is closed instead of only releasing the option.
        if (answer.chapter_id != NarrixManager.ChapterId)
        {
            Unselect();
            Log.Error("章节错误：" + answer.chapter_id);
            NarrixManager.ExitReader();
            return;
        }
        if (answer.node_id != NodeId || answer.option_id != optionId)
        {
            Log.Error("选项节点错误：NodeID: " + NodeId + ", node_id: " + answer.node_id + ", optionId: " + optionId + ", option_id: "
                + answer.option_id + ", _reportBugNodeId: " + _reportBugNodeId + ", _reportBugOptionId: " + _reportBugOptionId);
            // The reader was charged for that option: it counts as bought, though this tap does not take it.
            if (answer.pay && answer.node_id == NodeId && !string.IsNullOrEmpty(answer.option_id)
                && (parentChat?.options?.Contains(answer.option_id) ?? false))
                NarrixManager.SetOperationPaid(answer.option_id);
            Unselect();
            return;
        }
        // Nothing was bought, so membership and free counts stay untouched.
        if (!answer.pay)
        {
            Unselect();
            return;
        }
        // NotReported leaves the known status alone, so a missing field cannot turn a member into
        // a non-member.
        if (answer.member_status != PayOptionModel.NotReported) NarrixManager.MemberStatus = answer.member_status;
        // Only a reported status of 0 keeps MemberFirstClick as it was; a missing status or any
        // other value ends it.
        if (answer.member_status == PayOptionModel.NotReported || answer.member_status != 0)
        {
            NarrixManager.MemberFirstClick = false;
            LocalRecords.SetInt(LocalRecords.Keys.MemberFirstClick(NarrixManager.BookId), 1);
        }
        // The answer holds a whole percentage and the manager a fraction: 80 becomes 0.8. A
        // missing, zero or negative value keeps the current discount.
        if (answer.member_discount is > 0 and var d) NarrixManager.MemberDiscount = d / 100f;
        // Null means not reported, while 0 is a real count and overwrites the old one.
        if (answer.freeOptionCount is { } fo) NarrixManager.FreeOptionCount = fo;
        if (answer.freeMaterialCount is { } fm) NarrixManager.FreeMaterialCount = fm;
        // The purchase is recorded before the story moves on, so the option already counts as
        // bought when TakeOption runs.
        NarrixManager.SetOperationPaid(optionId);
        isPay = true;
        TakeOption();
    }

    private void Unselect()
    {
        // Undoes both halves of the lock set by OnOptionClick; clearing only one would leave the
        // choice blocked.
        IsSelected = false;
        IsCanClickAction?.Invoke(true);
    }

    /// <summary>The option is the reader's: record it and go on to where it leads.</summary>
    private void TakeOption()
    {
        SavePrivouseOptionID();
        AddToHistoryAction?.Invoke(optionId);
        // With the default nextboardTime of 1.5 the delay is 1.7 seconds. The last argument is
        // true when the option has its own next_id_function, which TweenExit then runs through
        // WaitNextIdFunction.
        NarrixManager.NextBoard(nextId, nextboardTime + 0.2f, !string.IsNullOrEmpty(Current?.next_id_function));
    }

    public void SavePrivouseOptionID()
    {
        // The snapshot is written only when a story board exists; the local record is written
        // regardless, and Neighbours reads it back as the previous option.
        NarrixManager.StoryBoard?.EnsureSnapShot().SaveOptionSelect(NarrixManager.ChapterIndex.ToString(CultureInfo.InvariantCulture), "choice_" + optionId);
        LocalRecords.SetString(LocalRecords.Keys.PreviousOptionId(NarrixManager.BookId, NarrixManager.ChapterId), optionId);
    }

    private (string PrevOptionId, string PrevOptionContent, string PrevNodeId, string PrevNodeContent, string NextContent) Neighbours()
    {
        // Until TakeOption overwrites the record, the previous option is the one chosen before
        // this tap, so reports and pay requests must come first. Texts fall back to "" when the
        // board, the chat or its content is missing.
        var board = NarrixManager.StoryBoard;
        var prevOptionId = LocalRecords.GetString(LocalRecords.Keys.PreviousOptionId(NarrixManager.BookId, NarrixManager.ChapterId));
        var prevNodeId = LocalRecords.GetString(LocalRecords.Keys.PreviousNodeId(NarrixManager.BookId, NarrixManager.ChapterId));
        return (prevOptionId, board?.GetNextChat(prevOptionId)?.content ?? "", prevNodeId, board?.GetNextChat(prevNodeId)?.content ?? "",
            board?.GetNextChat(nextId)?.content ?? "");
    }

    /// <summary>One report of what the reader saw or tapped, keys in the host's order.</summary>
    protected void report(string action, int isClickMember)
    {
        var (prevOptionId, prevOptionContent, prevNodeId, prevNodeContent, nextContent) = Neighbours();
        var json = JsonWriter.Object()
            .Add("action", action)
            .Add("chapter_scene", NarrixManager.StoryBoard?.GetSceneBgName(parentChat) ?? "")
            .Add("node_id", parentChat?.id ?? NodeId)
            .Add("node_content", parentChat?.content ?? "")
            .Add("option_id", optionId)
            .Add("option_content", optionContent)
            .Add("prev_option_id", prevOptionId)
            .Add("prev_option_content", prevOptionContent)
            .Add("prev_node_id", prevNodeId)
            .Add("prev_node_content", prevNodeContent)
            .Add("next_node_id", nextId)
            .Add("next_node_content", nextContent)
            .Add("option_number", position)
            .Add("option_price", optionPrice)
            .Add("discount_price", discountPrice)
            .Add("price_unit", priceUnit)
            .Add("isPay", isPay)
            .Add("click_member", isClickMember)
            .Add("is_member", NarrixManager.MemberStatus)
            .EndObject().ToString();
        NXAPIManager.UnityReport(json);
    }
}
