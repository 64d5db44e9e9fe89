/*
 * Holds the state of one option and carries it from binding to hiding. OnCreate binds the
 * template's elements and has to run before OnOpen, which loads a chat, sets the look and starts
 * TweenEnter under a new openVersion. OnClose and OnCloseSelf drop isOpen and lead to TweenExit,
 * which finishes with ClearStatus so the same item can be opened again. OnOpen does not set
 * parentChat, NodeId, position, maxNum or diamondNum, yet the background, the entry delay, the
 * report and the payment depend on them, so the owner has to supply them.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.Operation;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// One option of a choice: its text, its price or member state, the preference badge; it plays in
/// and out, reports what the reader sees and taps, asks the host to charge a paid option and, once
/// the option is the reader's, records it and lets the story go on.
/// </summary>
[Node("Prefabs/Node/OptionItem")]
public partial class OptionItem : Component, IUINode
{
    /// <summary>
    /// This and the next two are values of the "action" key that report sends.
    /// </summary>
    public const string optionShow = "optionShow";
    public const string optionClick = "optionClick";
    public const string optionMemberClick = "optionMemberClick";
    public const string ScanningMove = "ScanningMove";
    /// <summary>
    /// WaitSetHeight adds 20 and TextPadding (72 by default) to the text height, so text up to 80
    /// high keeps this minimum and text 100 high gives 192.
    /// </summary>
    public const float MinHeight = 172f;

    // Sprites the template assigns.
    public Sprite? coinSprite, multipleCoinSprite, diamondSprite, multipleDiamondSprite;
    /// <summary>
    /// ChangeBg applies the message badge, whereas TweenEnter picks between the two normal ones by
    /// whether Light is showing.
    /// </summary>
    public Sprite? normalBgSprite, messageBgSprite, normalUserPreferBG, messageUserPreferBG, normalFreeUserPreferBG;
    /// <summary>The highlight of a paid option: entry 0 for ordinary scenes, entry 1 for message scenes.</summary>
    public List<Sprite>? lightBgSprites;
    /// <summary>The highlight of a member-only option (violet), when the template gives one.</summary>
    public Sprite? vipLightSprite;

    /// <summary>
    /// Each of these is null when the template lacks the path that OnCreate looks up, which is why
    /// the uses below check for null.
    /// </summary>
    protected Element? allNode, background, lightGo, vipNumText, adGo, tempText, userPrefer, vipOnly, guidVipBtn, lightMove;
    protected Image? backgroundImage, lightImage, diamondIcon, userPreferImage;
    protected TextLabel? contentText, coinText, userPreferText, contentShowText, vipGuidNumText, vipNumLabel;
    protected LayoutGroup? rightInfoLayoutGroup, operateLayoutGroup, leftInfoLayoutGroup;
    protected Button? confirmBtn;
    protected Animator? animator;
    protected CanvasGroup? allNodeGroup;
    /// <summary>
    /// The start of the light sweep, captured once in OnCreate and restored by TweenEnter, so each
    /// opening begins from the same place.
    /// </summary>
    protected Vector2 lightMoveBeginPos;

    /// <summary>
    /// The chat that offers the choice; its options list and scene type are read here, while
    /// Current is the chat of this option itself.
    /// </summary>
    public ChatInfoModel? parentChat;
    public ChatInfoModel? Current;
    /// <summary>
    /// Zero-based place among the options. It staggers the entry: position 0 waits 0.4 seconds and
    /// position 2 waits 0.92.
    /// </summary>
    public int position;
    public int maxNum;
    /// <summary>
    /// The balance that OnOptionClick compares with the price.
    /// </summary>
    public long diamondNum;
    public string optionId = "", optionContent = "", nextId = "";
    public string optionPrice = "", discountPrice = "", priceUnit = "";
    public bool isPay;
    public string NodeId = "";
    public bool IsSelected;
    /// <summary>
    /// Position of the chosen option, used by OnClose to order the exits.
    /// </summary>
    public int SelectedIndex;
    public int userPreferNum;
    public bool isOpen;
    public float nextboardTime = 1.5f;
    /// <summary>
    /// Applies to one exit only: OnCloseSelf sets it to false and TweenExit sets it back to true.
    /// </summary>
    public bool closeWait = true;
    /// <summary>
    /// Receives false when a tap locks the choice and true when the choice is released.
    /// </summary>
    public Action<bool>? IsCanClickAction;
    public Action? MemberEnterAction;
    public Action<string>? AddToHistoryAction;
    private string _reportBugNodeId = "", _reportBugOptionId = "";

    // Each opening owns its delayed steps; a later opening or a close makes the earlier ones stale.
    private int openVersion;

    public bool IsOpen => isOpen;

    /// <summary>The entry animation has played and the item takes taps (while nothing is chosen).</summary>
    public bool IsEntered { get; private set; }

    /// <summary>The element a reader taps to take this option.</summary>
    public Element TapTarget => Element;

    public void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        allNode = Element.Find("AllNode");
        allNodeGroup = allNode?.GetOrAddComponent<CanvasGroup>();
        animator = allNode?.GetComponent<Animator>();
        // The clip must not play until TweenEnter enables the animator at the item's turn.
        if (animator is not null) animator.Enabled = false;
        background = allNode?.Find("Background");
        backgroundImage = background?.GetComponent<Image>();
        lightGo = Element.Find("AllNode/Light");
        lightImage = lightGo?.GetComponent<Image>();
        lightGo?.SetActive(false);
        var rightInfo = allNode?.Find("RightInfo");
        rightInfoLayoutGroup = rightInfo?.GetComponent<LayoutGroup>();
        vipNumText = rightInfo?.Find("Operate/vipNumText");
        vipNumLabel = vipNumText?.GetComponent<TextLabel>();
        vipNumText?.SetActive(false);
        contentText = Element.Find("AllNode/Content")?.GetComponent<TextLabel>();
        var operate = rightInfo?.Find("Operate");
        operateLayoutGroup = operate?.GetComponent<LayoutGroup>();
        diamondIcon = operate?.Find("Diamond")?.GetComponent<Image>();
        diamondIcon?.Element.SetActive(false);
        coinText = operate?.Find("Coin")?.GetComponent<TextLabel>();
        coinText?.Element.SetActive(false);
        adGo = operate?.Find("AD");
        adGo?.SetActive(false);
        tempText = Element.Find("AllNode/TempText");
        tempText?.SetActive(false);
        var leftInfo = allNode?.Find("LeftInfo");
        leftInfoLayoutGroup = leftInfo?.GetComponent<LayoutGroup>();
        userPrefer = rightInfo?.Find("userPrefer");
        userPreferImage = userPrefer?.GetComponent<Image>();
        userPreferText = userPrefer?.Find("userPreferText")?.GetComponent<TextLabel>();
        userPrefer?.SetActive(false);
        contentShowText = leftInfo?.Find("contentShowText")?.GetComponent<TextLabel>();
        confirmBtn = GetComponent<Button>();
        if (confirmBtn is not null)
        {
            // Clearing first leaves a single listener, so one tap makes one call.
            confirmBtn.OnClick.RemoveAllListeners();
            confirmBtn.OnClick.AddListener(() => OnOptionClick(false));
        }
        vipOnly = Element.Find("AllNode/RightInfo/vipOnly");
        PillFit.Attach(vipOnly, "Text", 110f, keepRightEdge: true);
        guidVipBtn = Element.Find("AllNode/RightInfo/guidVip");
        vipGuidNumText = guidVipBtn?.Find("Text")?.GetComponent<TextLabel>();
        lightMove = Element.Find("AllNode/scanLight/lightMove");
        if (lightMove is not null) lightMoveBeginPos = lightMove.Transform.AnchoredPosition;
        // Only these three are reported as missing. Creation still completes, and later code skips
        // whatever is null.
        if (allNode is null || contentShowText is null || confirmBtn is null)
            Log.Error($"{GetType().Name}: the template lacks \"AllNode\", \"AllNode/LeftInfo/contentShowText\" or its button");
    }

    public void OnOpen(ChatInfoModel? chat)
    {
        // Without a chat the item keeps its previous state and starts nothing.
        if (chat is null) return;
        // Raised before anything else, so delayed steps of an earlier opening see a different
        // version and stop.
        openVersion++;
        // An exit still pending from the last choice must not play over this one.
        CancelInvoke(nameof(TweenExit));
        // CancelInvoke stops an exit that has not begun; this stops one whose sequence is already
        // running, since TweenExit makes this item the sequence's target.
        Tween.Kill(this);
        closeWait = true;
        IsEntered = false;
        Current = chat;
        isOpen = true;
        SetIsCanClick(true);
        optionId = chat.id ?? "";
        nextId = chat.next_id ?? "";
        optionContent = chat.content ?? "";
        Element.SetActive(true);
        background?.SetActive(true);
        userPreferNum = 0;
        // SetOperation fills these only for coin and diamond options, so without the reset a
        // reused item would report the price of its previous option.
        optionPrice = discountPrice = priceUnit = "";
        // ChangeBg comes first because it sets the ordinary highlight, which SetOperation may then
        // replace with vipLightSprite.
        ChangeBg();
        SetOperation();
        SetContent();
        OptionTasks.Run(TweenEnter(openVersion), "OptionItem.TweenEnter");
        // Reported after SetOperation so that isPay and the prices belong to this option.
        report(optionShow, 0);
    }

    /// <summary>
    /// openVersion is left alone so that the exit's callbacks still match it; the later entry steps
    /// stop because isOpen is false.
    /// </summary>
    public void OnClose()
    {
        if (!isOpen) return;
        isOpen = false;
        // Options above the chosen one leave one step later. With SelectedIndex 2, positions 0 to
        // 3 wait 0.2, 0.4, 0.4 and 0.6 seconds; with SelectedIndex 0 nothing shifts.
        var delay = (position < SelectedIndex ? position + 1 : position) * 0.2f;
        CancelInvoke(nameof(TweenExit));
        Invoke(nameof(TweenExit), delay);
    }

    /// <summary>The exit at once, without the selected item's extra wait.</summary>
    public void OnCloseSelf()
    {
        if (!isOpen) return;
        // Has to be false before the exit ends, because the last callback of TweenExit hides the
        // element only when the item is not open.
        isOpen = false;
        // TweenExit then waits 0.25 seconds whether or not the item is selected, except for a
        // selected option with a next_id_function, which waits 0.5.
        closeWait = false;
        CancelInvoke(nameof(TweenExit));
        TweenExit();
    }

    /// <summary>
    /// Affects only the button. OnOptionClick called from code, as AutoRead does, goes by isOpen
    /// and IsSelected instead.
    /// </summary>
    public void SetIsCanClick(bool isCan)
    {
        if (confirmBtn is not null) confirmBtn.Interactable = isCan;
    }

    public bool IsCanClick => confirmBtn?.Interactable ?? false;

    public void SetIsCanClickFunc(Action<bool>? action) => IsCanClickAction = action;
    public void SetMemberEnterFunc(Action? action) => MemberEnterAction = action;
    public void SetAddToHistoryFunc(Action<string>? action) => AddToHistoryAction = action;
    public void SetNextboardTime(float time) => nextboardTime = time;
    public bool IsEqualOptionId(string? id) => optionId == id;

    public void SetItemWidth(float width)
    {
        Transform.SizeDelta = Transform.SizeDelta with { X = width };
    }

    public void SetUserPreferNum(int num)
    {
        // Kept so that UpItemMemberInfo can redraw the badge. OnOpen resets it to 0, so the number
        // has to be set after opening.
        userPreferNum = num;
        UpUserPreferInfo(num);
    }

    /// <summary>Shows the preference badge with <paramref name="value"/> per cent, or hides it.</summary>
    public void UpUserPreferInfo(int value)
    {
        // A single option, a value of 0 or less, or a member-only option in the choice hides the
        // badge.
        var show = maxNum > 1 && value > 0 && !NarrixManager.IsHaveVipOnlyOption();
        if (userPreferText is not null) userPreferText.Text = value + "%";
        userPrefer?.SetActive(show);
        // The text moves up only to make room for a badge that is shown.
        var upper = show;
        if (contentShowText is not null) contentShowText.Alignment = upper ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        if (leftInfoLayoutGroup is not null) leftInfoLayoutGroup.ChildAlignment = upper ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        AdaperRightInfo();
    }

    /// <summary>
    /// Reads which elements are active at this moment, so it must run after they have been switched
    /// on or off.
    /// </summary>
    private void AdaperRightInfo()
    {
        // An empty price row would push the tags down.
        if (operateLayoutGroup is not null)
            operateLayoutGroup.Element.SetActive((diamondIcon?.Element.ActiveSelf ?? false) || (coinText?.Element.ActiveSelf ?? false)
                || (vipNumText?.ActiveSelf ?? false) || (adGo?.ActiveSelf ?? false));
        if (rightInfoLayoutGroup is null) return;
        var top = (guidVipBtn?.ActiveSelf ?? false) || (userPrefer?.ActiveSelf ?? false) || (vipOnly?.ActiveSelf ?? false);
        // Any visible tag pins the column to the top; with the price row alone it is centred.
        rightInfoLayoutGroup.ChildAlignment = top ? TextAnchor.UpperRight : TextAnchor.MiddleRight;
    }

    /// <summary>After the membership offer was answered: tappable again, with the member's prices.</summary>
    public void UpItemMemberInfo()
    {
        // Releases the lock that OnOptionClick left in place when it offered membership.
        IsSelected = false;
        IsCanClickAction?.Invoke(true);
        // The full price beside the "0" matters only on a highlighted option, so a plain one skips
        // this.
        if (lightGo?.ActiveSelf == true)
        {
            guidVipBtn?.SetActive(false);
            var free = IsOperationFree();
            vipNumText?.SetActive(NarrixManager.FreeOptionCount > 0 && !free && IsShowVip());
        }
        // Also calls AdaperRightInfo, so it has to follow the change to vipNumText.
        UpUserPreferInfo(userPreferNum);
        // Recomputes from the stored full price, never from the shown text, which may already be
        // "0". It does nothing for an option without a price.
        ShowPrice(optionPrice);
        // Runs under the current openVersion, so a new opening in the meantime cancels the refit.
        OptionTasks.Run(WaitSetHeight(openVersion), "OptionItem.WaitSetHeight");
    }

    /// <summary>Hides everything an opening showed, for the next one.</summary>
    public void ClearStatus()
    {
        vipNumText?.SetActive(false);
        guidVipBtn?.SetActive(false);
        coinText?.Element.SetActive(false);
        userPrefer?.SetActive(false);
        lightMove?.SetActive(false);
        lightGo?.SetActive(false);
        adGo?.SetActive(false);
        diamondIcon?.Element.SetActive(false);
        vipOnly?.SetActive(false);
        // Leaves the animator stopped for the next opening, where TweenEnter enables it again.
        if (animator is not null) animator.Enabled = false;
        if (contentText is not null) contentText.Text = "";
        if (coinText is not null) coinText.Text = "";
        // The sweep loops endlessly and would otherwise keep running after the item is hidden.
        Tween.KillById(ScanningMove);
    }

    /// <summary>
    /// False when there is no FreeOptions list.
    /// </summary>
    public bool IsVipOnly() => NarrixManager.FreeOptions?.IsContainId(optionId) ?? false;

    /// <summary>
    /// Membership alone is not enough: once the free choices are used up, a member sees the price
    /// again.
    /// </summary>
    public static bool IsShowVip() => NarrixManager.MemberStatus == 1 && NarrixManager.FreeOptionCount > 0;

    public static bool IsGuidVip() => false;

    /// <summary>
    /// Looked up by optionId on each read, so OnOpen must set optionId before SetOperation runs.
    /// </summary>
    protected OperationInfoModel? Operation => NarrixManager.GetOperation(optionId);

    protected bool IsOperationFree() => OperationInfoModel.IsFree(Operation);

    /// <summary>
    /// Either chat can mark the scene as a message scene.
    /// </summary>
    private bool IsMessageScene => parentChat?.sceneType == "message" || Current?.sceneType == "message";

    private void ChangeBg()
    {
        if (IsMessageScene)
        {
            if (backgroundImage is not null && messageBgSprite is not null) backgroundImage.Sprite = messageBgSprite;
            if (userPreferImage is not null && messageUserPreferBG is not null) userPreferImage.Sprite = messageUserPreferBG;
            // Entry 1 needs a list of at least two; with a shorter list the image keeps its
            // current sprite.
            if (lightImage is not null && lightBgSprites is { Count: >= 2 }) lightImage.Sprite = lightBgSprites[1];
        }
        else
        {
            if (backgroundImage is not null && normalBgSprite is not null) backgroundImage.Sprite = normalBgSprite;
            if (lightImage is not null && lightBgSprites is { Count: >= 1 }) lightImage.Sprite = lightBgSprites[0];
        }
        // Run again because the sprites may just have been replaced since OnCreate.
        TemplateLook.SliceShapes(Element);
    }

    /// <summary>The look of the option's payment: plain, highlighted for members, or with its price.</summary>
    private void SetOperation()
    {
        var operation = Operation;
        OptionPrices.WarnIfMalformed(optionId, operation);
        isPay = operation?.Paid ?? false;
        diamondIcon?.Element.SetActive(false);
        coinText?.Element.SetActive(false);
        // Nothing to charge, so optionPrice stays empty and every later ShowPrice call returns at
        // once.
        if (IsOperationFree() || isPay)
        {
            // Light and Background replace each other: an unbought member-only option shows Light,
            // while any other free or bought option shows Background.
            var vip = IsVipOnly() && !isPay;
            if (vip && lightImage is not null && vipLightSprite is not null) lightImage.Sprite = vipLightSprite;
            lightGo?.SetActive(vip);
            background?.SetActive(!vip);
            return;
        }
        lightGo?.SetActive(true);
        background?.SetActive(false);
        var playing = operation!.playing!;
        // Other action types keep the highlight but get no icon or price here.
        switch (playing.ActionType)
        {
            case OperationType.Coin:
            case OperationType.Diamond:
                // A price of 20 still shows the single icon; 21 shows the multiple one.
                var many = playing.Price > 20;
                var diamond = playing.ActionType == OperationType.Diamond;
                var sprite = diamond ? (many ? multipleDiamondSprite : diamondSprite) : null;
                // A coin icon stands in when the template gives no matching diamond sprite.
                sprite ??= many ? multipleCoinSprite : coinSprite;
                if (diamondIcon is not null)
                {
                    diamondIcon.Sprite = sprite;
                    diamondIcon.Element.SetActive(true);
                }
                coinText?.Element.SetActive(true);
                optionPrice = playing.coin_number ?? "";
                priceUnit = playing.action_type ?? "";
                ShowPrice(optionPrice);
                break;
        }
    }

    private void SetContent()
    {
        var text = ChatInfoModelExtension.ReplaceRoleNames(Current?.content, NarrixManager.StoryBoard, Current?.id);
        // Tests the raw content, so an option without content clears both labels whatever the name
        // replacement returned.
        if (string.IsNullOrEmpty(Current?.content))
        {
            if (contentText is not null) contentText.Text = "";
            if (contentShowText is not null) contentShowText.Text = "";
            return;
        }
        // Only this label shows the text; contentText lends its width to WaitSetHeight for
        // measuring.
        if (contentShowText is not null) contentShowText.Text = text;
    }

    /// <summary>Shows the price; a member with free choices left sees "0" and the full price beside it.</summary>
    public void ShowPrice(string? count)
    {
        if (string.IsNullOrEmpty(count)) return;
        // Text that is not a whole number gives a price of 0 for the discount, while the label
        // still shows the text as it came.
        long.TryParse(count, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var price);
        var discounted = OptionPrices.MemberPrice(price, OptionPrices.DiscountPercent(NarrixManager.MemberDiscount));
        // This value goes into the report and the pay request. Without both membership and
        // MembeInteres equal to 1 it is the full price.
        discountPrice = NarrixManager.MemberStatus == 1 && NarrixManager.MembeInteres == 1
            ? discounted.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : count;
        if (coinText is not null) coinText.Text = IsShowVip() ? "0" : count;
        if (vipNumLabel is not null)
        {
            // Set before the width below is measured, since PreferredWidth depends on the text.
            vipNumLabel.Text = count;
            // The strike-through spans the number only.
            vipNumLabel.Transform.SizeDelta = vipNumLabel.Transform.SizeDelta with { X = vipNumLabel.PreferredWidth + 8 };
        }
        if (vipGuidNumText is not null) vipGuidNumText.Text = discounted.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RunLayout();
    }

    private void RunLayout()
    {
        // Callers have just changed texts or sizes, so layout runs now; a destroyed item is
        // skipped.
        if (!IsDestroyed) UISystem.Of(Loop).RunLayout();
    }


    /// <summary>The price shown, the full price beside it and the badge, for checks and screenshots.</summary>
    public (bool IconShown, Sprite? Icon, string Price, string FullPrice, bool FullPriceShown, string Badge, bool BadgeShown, bool MembersTag, bool Highlighted) Look =>
        (diamondIcon?.Element.ActiveSelf ?? false, diamondIcon?.Sprite, coinText is { Element.ActiveSelf: true } c ? c.Text : "",
            vipNumLabel?.Text ?? "", vipNumText?.ActiveSelf ?? false, userPreferText?.Text ?? "", userPrefer?.ActiveSelf ?? false,
            vipOnly?.ActiveSelf ?? false, lightGo?.ActiveSelf ?? false);
}
