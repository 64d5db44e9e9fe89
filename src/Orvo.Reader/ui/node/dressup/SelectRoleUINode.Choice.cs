/*
 * Works out what the current choice costs this reader and makes the panel say so.
 * SetCurrentItemData is the entry: it fills the texts, derives payStatus from the operation, the
 * member-only list and the membership, then picks the button and the free or paid style.
 * OnConfirmBtnClick later acts on payStatus alone, so status and button must change together. Run
 * it again whenever a purchase or a membership answer changes those inputs.
 */
using System.Globalization;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.Operation;

namespace Orvo.Narrix.UI.Node;

// What the panel shows for one choice: counter, title, description, and the confirm button of its price state.
public partial class SelectRoleUINode
{
    public const int StatusFree = 0, StatusPaid = 1, StatusBought = 2, StatusMemberOnly = 3, StatusMemberMaterial = 4, StatusUnlocked = 5;

    private OperationInfoModel? CurrentOperation => CurrentChoice is { } c ? NarrixManager.GetOperation(c.id) : null;

    /// <summary>
    /// Position counts from 0 and the counter from 1, so position 0 of 3 is shown as 1 and 3. The
    /// total only feeds the counter; the count field is not touched.
    /// </summary>
    public void SetCurrentItemData(int position, int total)
    {
        currentPosition = position;
        if (choiceText is not null)
            choiceText.Text = string.Format(CultureInfo.InvariantCulture, CounterFormat, position + 1, total);
        var choice = CurrentChoice;
        // A selection without an id has no operation to look up, so it is free and the node's own
        // text, or a default prompt, stands in for a description.
        if (choice is null || string.IsNullOrEmpty(choice.id))
        {
            payStatus = StatusFree;
            SetTitle("");
            if (contentText is not null)
                contentText.Text = string.IsNullOrEmpty(chat?.content) ? DefaultPrompt(chat?.type)
                    : ChatInfoModelExtension.ReplaceRoleNames(chat.content, NarrixManager.StoryBoard, chat.id);
            ShowButton(confirmFree);
            FreeStyle();
            Report(DressUpReports.PropShow, 0);
            return;
        }
        SetTitle(choice.title);
        if (contentText is not null) contentText.Text = ChatInfoModelExtension.ReplaceRoleNames(choice.desc, NarrixManager.StoryBoard, chat?.id);

        var memberOnly = NarrixManager.FreeChangeLooks?.IsContainId(choice.id) ?? false;
        var operation = NarrixManager.GetOperation(choice.id);
        // A choice without an operation counts as paid, so it ends as StatusBought and never
        // reaches a pay request.
        var paid = operation?.Paid ?? true;
        var vipFreePaid = operation?.VipFreePaid ?? true;
        var price = operation?.playing?.coin_number ?? "";
        // Compared as text: only an empty price or exactly "0" is free.
        var free = price.Length == 0 || price == "0";
        var member = NarrixManager.MemberStatus == 1;
        if (paid || vipFreePaid)
        {
            payStatus = paid ? StatusBought : StatusUnlocked;
            ShowButton(confirmPaid);
            // Must follow ShowButton, which switches both member tags off.
            paidVipTag?.SetActive(memberOnly);
        }
        else if (!memberOnly && free)
        {
            payStatus = StatusFree;
            ShowButton(confirmFree);
            FreeStyle();
            Report(DressUpReports.PropShow, 0);
            return;
        }
        else if (!memberOnly)
        {
            // Set before ShowPayButton, which reads payStatus to decide between the full price and
            // 0.
            payStatus = MaterialStatus;
            ShowPayButton(price, memberTag: false);
        }
        else if (!member)
        {
            // A priced member-only item shows its price to a non-member, yet the tap leads to the
            // membership offer, not to a payment: price "30" gives StatusMemberOnly with the pay
            // button.
            payStatus = StatusMemberOnly;
            if (free) ShowButton(vipOnlyBtn);
            else ShowPayButton(price, memberTag: true);
        }
        else if (free)
        {
            // Free to this member, so it confirms like any free choice but keeps the paid look and
            // the member tag.
            payStatus = StatusFree;
            ShowButton(confirmPaid);
            paidVipTag?.SetActive(true);
        }
        else
        {
            payStatus = MaterialStatus;
            ShowPayButton(price, memberTag: true);
        }
        PaidStyleOn();
        Report(DressUpReports.PropShow, 0);
    }

    // Free materials are a member's: a reader who is not one pays the price shown, whatever count the host reports.
    private static int MaterialStatus =>
        NarrixManager.MemberStatus == 1 && NarrixManager.FreeMaterialCount > 0 ? StatusMemberMaterial : StatusPaid;

    /// <summary>What a node of plain selections without a text of its own says, so the panel is never blank.</summary>
    public static string DefaultPrompt(string? type) => type switch
    {
        NodeTypes.SelectRoleSkin => "Choose a look",
        NodeTypes.SelectRoleHair => "Choose a hairstyle",
        NodeTypes.SelectRoleCloth or NodeTypes.SelectRoleOutfit => "Choose an outfit",
        _ => "Make your choice",
    };

    /// <summary>
    /// An empty title hides its background as well, so no bare strip remains.
    /// </summary>
    private void SetTitle(string title)
    {
        if (contentTitle is not null) contentTitle.Text = title;
        titleBg?.SetActive(title.Length > 0);
    }

    /// <summary>Shows exactly this one of the four confirm buttons.</summary>
    private void ShowButton(Element? button)
    {
        // Passing null hides all four.
        foreach (var b in new[] { confirmFree, confirmPaid, payBtn, vipOnlyBtn })
            b?.SetActive(ReferenceEquals(b, button));
        paidVipTag?.SetActive(false);
        payVipTag?.SetActive(false);
    }

    private void ShowPayButton(string price, bool memberTag)
    {
        ShowButton(payBtn);
        payVipTag?.SetActive(memberTag);
        long.TryParse(price, NumberStyles.Integer, CultureInfo.InvariantCulture, out var full);
        // With price "30", a member using a free material sees 0 beside the struck-through 30;
        // anyone else sees 30 and memberNode stays hidden. Text that does not parse counts as 0.
        var amount = payStatus == StatusMemberMaterial ? 0 : full;
        if (payNumber is not null) payNumber.Text = amount.ToString(CultureInfo.InvariantCulture);
        memberNode?.SetActive(amount == 0);
        if (memberNumber is not null)
        {
            // Set before PreferredWidth is read below, so that the strike fits the new number: a
            // width of 40 gives 48.
            memberNumber.Text = price;
            // The strike-through spans the number only.
            if (memberNumber.Element.Parent?.Find("Strike")?.Transform is { } strike)
                strike.SizeDelta = strike.SizeDelta with { X = memberNumber.PreferredWidth + 8 };
        }
        var unit = CurrentOperation?.playing?.ActionType;
        // Any unit other than Coin, a missing one included, takes the diamond; a missing sprite
        // leaves the icon as it was.
        if (payIcon is not null && (unit == OperationType.Coin ? coinSprite : diamondSprite) is { } icon) payIcon.Sprite = icon;
        if (!IsDestroyed) UISystem.Of(Loop).RunLayout();
    }

    private void FreeStyle()
    {
        normalBg?.SetActive(true);
        payBg?.SetActive(false);
        if (titleBgImage is not null && titleBgs is { Count: > 0 } bgs) titleBgImage.Sprite = bgs[0];
        if (contentTitle is not null) contentTitle.Color = Color.White;
        Characters?.ShowNeedPayEffect(false, true);
    }

    /// <summary>
    /// Needs a second entry in titleBgs; with fewer, the title keeps its present sprite.
    /// </summary>
    private void PaidStyleOn()
    {
        normalBg?.SetActive(false);
        payBg?.SetActive(true);
        if (titleBgImage is not null && titleBgs is { Count: > 1 } bgs) titleBgImage.Sprite = bgs[1];
        if (contentTitle is not null) contentTitle.Color = PaidTitleColour;
        Characters?.ShowNeedPayEffect(true, true);
    }
}
