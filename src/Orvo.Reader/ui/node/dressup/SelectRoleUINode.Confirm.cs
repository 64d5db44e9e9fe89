/*
 * Carries a choice from the tap to the next story node. OnConfirmBtnClick branches on payStatus:
 * free and bought choices go straight to SelectConfirm, priced ones through PayRequest and the
 * host's answer in OnPaidOperation, member-only ones to MemberEnter. SelectConfirm records the
 * choice, waits for the banner, and then either moves on or asks through ShowSaveLook whether to
 * keep the look. Host answers may arrive after the node has been reopened, so callbacks compare
 * the openVersion they captured. AutoReadDressUp drives the same path without taps.
 */
using System.Globalization;
using System.Numerics;
using Orvo.Bridge.API;
using Orvo.Core.Util;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Node;

// Confirming a choice: paying for it through the host, the membership offer, the item-chosen banner,
// the "keep this look?" question, and what is recorded of the choice.
public partial class SelectRoleUINode
{
    public void OnConfirmBtnClick(bool isFromMember)
    {
        if (Guiding) { DismissGuide(); return; }
        if (!ready || chat is null || isSelected || isShowSaveLook) return;
        switch (payStatus)
        {
            case StatusFree:
                Report(DressUpReports.PropClick, 0);
                OptionTasks.Run(SelectConfirm(false), "SelectRoleUINode.SelectConfirm");
                break;
            case StatusBought or StatusUnlocked:
                Report(DressUpReports.PropClick, 0);
                // No host answer will follow for an item already owned, so its use is reported
                // here; a priced one is reported in OnPaidOperation.
                Report(DressUpReports.PropConsume, 0);
                OptionTasks.Run(SelectConfirm(true), "SelectRoleUINode.SelectConfirm");
                break;
            case StatusMemberOnly:
                MemberEnter();
                break;
            case StatusPaid or StatusMemberMaterial:
                // Not while browsing, when the choice could change between the tap and the
                // request.
                if (!isPaying && !isSelected && !isChangingSelect) PayRequest();
                break;
        }
    }

    /// <summary>
    /// Sends the price to the host and leaves the choice unconfirmed until OnPaidOperation hears
    /// back. A choice without playing data sends nothing.
    /// </summary>
    private void PayRequest()
    {
        var choice = CurrentChoice;
        var operation = CurrentOperation;
        if (chat is null || choice is null || operation?.playing is not { } playing) return;
        Report(DressUpReports.PropClick, 0);
        // Locks browsing and further pay taps. Set before the host call, so that an answer
        // arriving during the call can still release it.
        isPaying = true;
        long.TryParse(playing.coin_number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price);
        var priceText = price.ToString(CultureInfo.InvariantCulture);
        if (NarrixManager.MemberStatus != 1 && NarrixManager.MemberFirstClick) Report(DressUpReports.OptionMemberClick, 0);
        var (prevOptionId, prevOptionContent) = PreviousOption(chat.type);
        var (prevNodeId, prevNodeContent) = PreviousNode();
        var board = NarrixManager.StoryBoard;
        var version = openVersion;
        // Captured now, so that a late answer can be matched to the node that asked even if
        // another one is showing.
        var asked = (chat.id, choice.id);
        NXAPIManager.PayOptionNode(NarrixManager.ChapterId, chat.id, choice.id, choice.title, LocalRecords.Keys.ChoiceType(chat.type),
            playing.action_type, priceText, priceText, 0, prevNodeId, prevNodeContent, chat.next_id, board?.GetNextChat(chat.next_id)?.content ?? "",
            prevOptionId, prevOptionContent, (_, result) => OnPaidOperation(result, version, asked));
        // A balance that does not cover the price, say 10 against 30, uses up the book's first
        // member click. The report above has already read the flag by then.
        if (diamondNum < price)
        {
            NarrixManager.MemberFirstClick = false;
            LocalRecords.SetInt(LocalRecords.Keys.MemberFirstClick(NarrixManager.BookId), 1);
        }
    }

    /// <summary>The host's answer to a pay request made by this node.</summary>
    public void OnPaidOperation(string result) => OnPaidOperation(result, openVersion, (chat?.id ?? "", CurrentChoice?.id ?? ""));

    /// <summary>
    /// Checks the answer in order: chapter, then node and option, then whether it was paid. Only an
    /// answer that matches what is on show updates the membership and confirms the choice.
    /// </summary>
    private void OnPaidOperation(string result, int version, (string Node, string Option) asked)
    {
        Log.Info("OnPaidOperation result: " + result);
        // An answer to an earlier opening must not release the pay lock of the present one.
        if (version == openVersion) isPaying = false;
        var answer = OptionItem.PayOptionModel.Parse(result);
        // An answer for another chapter ends the reading session, and nothing in it is applied.
        if (answer.chapter_id != NarrixManager.ChapterId)
        {
            Log.Error("章节错误：" + answer.chapter_id);
            NarrixManager.ExitReader();
            return;
        }
        // After a reopening the pair is empty, so an answer naming a real node falls into the
        // mismatch branch.
        var shown = version == openVersion && chat is not null ? (chat.id, CurrentChoice?.id ?? "") : ("", "");
        if (answer.node_id != shown.Item1 || answer.option_id != shown.Item2)
        {
            Log.Error("选项节点错误：NodeID:" + answer.node_id + " OptionID:" + answer.option_id);
            // The reader was charged for an item of this node all the same: it counts as bought.
            if (answer.pay && answer.node_id == asked.Node && !string.IsNullOrEmpty(answer.option_id) && IsItemOf(asked.Node, answer.option_id))
            {
                NarrixManager.SetOperationPaid(answer.option_id);
                // Swaps the price button for the owned one. The choice is not confirmed, since the
                // reader may be looking at another item.
                if (version == openVersion && !isSelected && chat is not null) SetCurrentItemData(currentPosition, count);
            }
            return;
        }
        // An unpaid answer changes nothing but the lock, so the reader can tap again.
        if (!answer.pay) return;
        // Sent before the answer's membership is taken over, so is_member still holds the status
        // from before the payment.
        Report(DressUpReports.PropConsume, 0);
        if (answer.member_status == OptionItem.PayOptionModel.NotReported)
        {
            // Without a reported status MemberStatus stays as it is, but the first click is used
            // up; a reported 0 keeps the first click.
            ClearMemberFirstClick();
        }
        else
        {
            NarrixManager.MemberStatus = answer.member_status;
            if (answer.member_status != 0) ClearMemberFirstClick();
        }
        // The host sends a percentage: 80 becomes 0.8. A discount of 0 leaves the present one, as
        // absent counts leave theirs.
        if (answer.member_discount is > 0 and var d) NarrixManager.MemberDiscount = d / 100f;
        if (answer.freeOptionCount is { } fo) NarrixManager.FreeOptionCount = fo;
        if (answer.freeMaterialCount is { } fm) NarrixManager.FreeMaterialCount = fm;
        NarrixManager.SetOperationPaid(answer.option_id);
        NXAPIManager.GetDiamondNumber((_, r) => OnDiamondNumber(r));
        OptionTasks.Run(SelectConfirm(true), "SelectRoleUINode.SelectConfirm");
    }

    /// <summary>
    /// Looks the node up by its own id. A missing board, node or selection list gives false, so
    /// nothing is marked as bought.
    /// </summary>
    private static bool IsItemOf(string nodeId, string optionId) =>
        NarrixManager.StoryBoard?.GetNextChat(nodeId)?.selection_nodes?.Any(s => s.id == optionId) ?? false;

    /// <summary>
    /// Changes the flag in memory and its stored record for the book together, so the two agree.
    /// </summary>
    private static void ClearMemberFirstClick()
    {
        NarrixManager.MemberFirstClick = false;
        LocalRecords.SetInt(LocalRecords.Keys.MemberFirstClick(NarrixManager.BookId), 1);
    }

    /// <summary>Offers membership through the host, once until it answers; the answer recomputes the choice's state.</summary>
    public void MemberEnter()
    {
        if (Guiding) { DismissGuide(); return; }
        if (memberOffering) return;
        memberOffering = true;
        var version = openVersion;
        NXAPIManager.MemberEnter((_, result) =>
        {
            // Released and applied even when the node has been reopened, because the answer
            // concerns the reader; only the panel refresh below depends on the version.
            memberOffering = false;
            OptionUINode.ApplyMemberAnswer(result);
            if (version != openVersion || chat is null) return;
            if (!isSelected) SetCurrentItemData(currentPosition, count);
            NXAPIManager.GetDiamondNumber((_, r) => OnDiamondNumber(r));
        });
        // The 1 becomes click_member and sets this tap apart from ordinary choice taps, which send
        // 0.
        Report(DressUpReports.PropClick, 1);
    }

    /// <summary>Commits the choice shown; true when it was paid (or bought before).</summary>
    public async Task SelectConfirm(bool isPaid)
    {
        if (isSelected || chat is null) return;
        // Set before the first await, so that a second tap or a late pay answer finds the choice
        // already made.
        isSelected = true;
        // Only ever raised here: a free choice leaves an earlier paid one counted, which decides
        // the text and the shining button in ShowSaveLook.
        if (isPaid) isPaySomething = true;
        var version = openVersion;
        // Held locally because chat may point to another node once the banner has finished.
        var node = chat;
        if (IsLookNode(node)) currentRole?.OnSelected();
        FadeOut();
        var characters = Characters;
        characters?.ShowNeedPayEffect(false, false);
        // Recorded before the wait, so the choice is kept even if the node closes during the
        // banner.
        SaveLocalOptionInfo();
        Orvo.Engine.Platform.HoldPoints.Pass("dressup.confirm");
        var board = NarrixManager.StoryBoard;
        var choiceNext = CurrentChoice?.nextId;
        // The choice's own branch wins if the board knows that node; an empty or unknown id falls
        // back to the node's next_id.
        chosenNextId = !string.IsNullOrEmpty(choiceNext) && board?.GetNextChat(choiceNext) is not null ? choiceNext : node.next_id;
        if (characters is not null) await characters.ShowItemChosen(isPaid).OnLoop();
        if (IsStale(version)) return;
        characters?.ShowNeedPayEffect(isPaid, false);
        var next = board?.GetNextChat(chosenNextId);
        // The question waits for the last of a run of look nodes: with two in a row, the first
        // moves straight on and the second asks. Item nodes move on without asking.
        if ((next is not null && IsLookNode(next)) || IsItemNode(node))
        {
            characters?.ShowNeedPayEffect(false, false);
            NarrixManager.NextBoard(chosenNextId);
            return;
        }
        ShowSaveLook();
    }

    private void ShowSaveLook()
    {
        if (saveLookNode is null)
        {
            // Without the question the look is kept.
            OnSaveBtnClick();
            return;
        }
        // While set, swipes, browsing and confirming are ignored, so the look cannot change under
        // the question.
        isShowSaveLook = true;
        saveLookNode.SetActive(true);
        saveLookNode.SetAsLastSibling();
        Tween.Kill(saveLookNode.Transform);
        saveLookNode.Transform.TweenAnchorPosY(contentY, tdTime).SetTarget(saveLookNode.Transform);
        // Both sweeps return to rest first, as a loop from an earlier question may still be
        // running; then only one is lit.
        foreach (var sweep in new[] { noSweep, yesSweep })
        {
            if (sweep is null) continue;
            Tween.Kill(sweep.Transform);
            sweep.Transform.AnchoredPosition = sweep.Transform.AnchoredPosition with { X = 0 };
            sweep.SetActive(false);
        }
        if (saveText is not null) saveText.Text = isPaySomething ? SavePaidText : SaveFreeText;
        // Draws the eye to "yes" if something was paid for, otherwise to "no".
        Shine(isPaySomething ? yesSweep : noSweep);
        SaveReport(DressUpReports.SaveLookShow);
        Invoke(nameof(AutoSaveLook), 0.6f);
    }

    /// <summary>
    /// One round lasts 2.3 seconds: 0.5 waiting, 1 sweeping, 0.8 waiting, then a jump back to 0. It
    /// loops without end, so it has to be stopped by Tween.Kill on the same transform.
    /// </summary>
    private static void Shine(Element? sweep)
    {
        if (sweep is null) return;
        sweep.SetActive(true);
        var rt = sweep.Transform;
        Tween.Sequence()
            .AppendInterval(0.5f)
            .Append(rt.TweenAnchorPosX(768, 1f))
            .AppendInterval(0.8f)
            .AppendCallback(() => rt.AnchoredPosition = rt.AnchoredPosition with { X = 0 })
            .SetLoops(-1)
            .SetTarget(rt);
    }

    /// <summary>
    /// The reader may have answered within the delay, hence the check of isShowSaveLook; without
    /// auto-play the question stays open.
    /// </summary>
    private void AutoSaveLook()
    {
        if (isShowSaveLook && NarrixManager.AutoReadStatus != 0 && NarrixManager.AutoReadDressupPos != 0) OnSaveBtnClick();
    }

    public void OnSaveBtnClick()
    {
        // Drops a second tap once answered. Without a saveLookNode the call comes directly from
        // ShowSaveLook and must pass.
        if (!isShowSaveLook && saveLookNode is not null) return;
        isShowSaveLook = false;
        isPaySomething = false;
        beginId = "";
        HideSaveLook();
        SaveReport(DressUpReports.SaveLookYesClick);
        Characters?.ShowNeedPayEffect(false, false);
        // Follows the branch picked in SelectConfirm, or the node's next_id if none was set.
        NarrixManager.NextBoard(chosenNextId.Length > 0 ? chosenNextId : chat?.next_id);
    }

    public void OnNotSaveBtnClick()
    {
        if (!isShowSaveLook) return;
        // Sent before NextBoard, because SaveReport describes NarrixManager.Current.
        SaveReport(DressUpReports.SaveLookNoClick);
        // Returns to beginId, or to this same node when it is empty, so the reader can choose
        // again.
        NarrixManager.NextBoard(beginId.Length > 0 ? beginId : chat?.id);
        isShowSaveLook = false;
        HideSaveLook();
    }

    private void HideSaveLook()
    {
        if (saveLookNode is null) return;
        // A pending AutoSaveLook is dropped and the endless sweeps are stopped before the node
        // slides away.
        CancelInvoke(nameof(AutoSaveLook));
        foreach (var sweep in new[] { noSweep, yesSweep }) if (sweep is not null) Tween.Kill(sweep.Transform);
        Tween.Kill(saveLookNode.Transform);
        saveLookNode.Transform.TweenAnchorPosY(contentY - 900, tdTime).SetTarget(saveLookNode.Transform);
    }

    /// <summary>Records the choice: the last one of its kind, the saved choice of its group, and the chosen-item list.</summary>
    private void SaveLocalOptionInfo()
    {
        if (chat is null) return;
        var choice = CurrentChoice;
        var name = CurrentName;
        // A choice without a record is stored under its name, both as id and as description.
        var id = choice?.id ?? name;
        var desc = choice?.desc ?? name;
        // PreviousOption splits this "id|desc" form again; keep the two in step.
        LocalRecords.SetString(LocalRecords.Keys.PreviousOptionIdOf(NarrixManager.BookId, NarrixManager.ChapterId, chat.type), id + "|" + desc);
        var snapshot = NarrixManager.StoryBoard?.EnsureSnapShot();
        // Without a snapshot only the previous option above is recorded.
        if (snapshot is null) return;
        var index = NarrixManager.ChapterIndex.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(chat.select_group))
        {
            var json = JsonWriter.Object().Add("id", id).Add("type", chat.type).Add("res", name).EndObject().ToString();
            snapshot.SaveDressUpSelect(index, chat.role_id, chat.select_group, json);
        }
        // Leaves one entry per node: picking b among a, b and c removes "res_a" and "res_c" and
        // then saves "res_b".
        foreach (var other in chat.selection_nodes ?? [])
            if (other.id != id) snapshot.RemoveOptionSelect(index, "res_" + other.id);
        snapshot.SaveOptionSelect(index, "res_" + id);
    }

    /// <summary>The developer auto-play: browses towards the configured position and confirms it there.</summary>
    public void AutoReadDressUp()
    {
        var p = NarrixManager.AutoReadDressupPos;
        if (NarrixManager.AutoReadStatus == 0 || p == 0 || chat is null || isSelected) return;
        if (count <= 0) return;
        // The configured position counts from 1 and is capped: 5 with three choices gives index 2.
        var target = Math.Min(count, p) - 1;
        if (currentPosition == target) { OnConfirmBtnClick(false); return; }
        // The shorter way round; counting from the position alone would swing back and forth between two choices.
        var forward = ((target - currentPosition) % count + count) % count;
        // With five choices, going from 0 to 4 is 4 steps forward, more than 2.5, so it steps back
        // once. Browse schedules this method again when it ends, which repeats the step until the
        // target is reached.
        if (forward > count / 2f) OnLastChoose();
        else OnNextChoose();
    }

    private static (string Id, string Content) PreviousOption(string? nodeType)
    {
        var stored = LocalRecords.GetString(LocalRecords.Keys.PreviousOptionIdOf(NarrixManager.BookId, NarrixManager.ChapterId, nodeType));
        if (string.IsNullOrEmpty(stored)) return ("", "");
        var bar = stored.IndexOf('|');
        // Splits at the first bar only, so "12|red|blue" gives "12" and "red|blue"; without a bar
        // the whole text is the id.
        return bar < 0 ? (stored, "") : (stored[..bar], stored[(bar + 1)..]);
    }

    /// <summary>
    /// The content is looked up on the board and is empty when the board does not have the node.
    /// </summary>
    private static (string Id, string Content) PreviousNode()
    {
        var id = LocalRecords.GetString(LocalRecords.Keys.PreviousNodeId(NarrixManager.BookId, NarrixManager.ChapterId));
        return (id, NarrixManager.StoryBoard?.GetNextChat(id)?.content ?? "");
    }

    /// <summary>One report of a choice shown, tapped or consumed, keys in the host's order.</summary>
    private void Report(string action, int clickMember)
    {
        // Reads the choice, currentPosition and payStatus as they stand, so call it after they are
        // set. option_number counts from 0, and isPay is true for StatusBought alone.
        if (chat is null) return;
        var board = NarrixManager.StoryBoard;
        var choice = CurrentChoice;
        var playing = choice is null ? null : CurrentOperation?.playing;
        var (prevOptionId, prevOptionContent) = PreviousOption(chat.type);
        var (prevNodeId, prevNodeContent) = PreviousNode();
        var json = JsonWriter.Object()
            .Add("action", action)
            .Add("chapter_scene", board?.GetSceneBgName(chat) ?? "")
            .Add("node_id", chat.id)
            .Add("node_content", chat.content)
            .Add("option_id", choice?.id ?? "")
            .Add("option_content", choice?.desc ?? "")
            .Add("prev_option_id", prevOptionId)
            .Add("prev_option_content", prevOptionContent)
            .Add("prev_node_id", prevNodeId)
            .Add("prev_node_content", prevNodeContent)
            .Add("next_node_id", chat.next_id)
            .Add("next_node_content", board?.GetNextChat(chat.next_id)?.content ?? "")
            .Add("option_number", currentPosition)
            .Add("option_price", playing?.coin_number ?? "")
            .Add("price_unit", playing?.action_type ?? "")
            .Add("isPay", payStatus == StatusBought)
            .Add("click_member", clickMember)
            .Add("is_member", NarrixManager.MemberStatus)
            .Add("prop_type", LocalRecords.Keys.ChoiceType(chat.type))
            .Add("prop_name", CurrentName)
            .EndObject().ToString();
        NXAPIManager.UnityReport(json);
    }

    private void SaveReport(string action)
    {
        var board = NarrixManager.StoryBoard;
        var current = NarrixManager.Current;
        var (prevNodeId, prevNodeContent) = PreviousNode();
        // Takes the node's next_id, even where the choice leads to a branch of its own.
        var next = chat?.next_id ?? "";
        var json = JsonWriter.Object()
            .Add("action", action)
            .Context(NarrixManager.BookId, NarrixManager.BookName, NarrixManager.ChapterId, NarrixManager.ChapterName,
                current?.id ?? "", current?.content ?? "", prevNodeId, prevNodeContent, next, board?.GetNextChat(next)?.content ?? "")
            .EndObject().ToString();
        NXAPIManager.UnityReport(json);
    }
}
