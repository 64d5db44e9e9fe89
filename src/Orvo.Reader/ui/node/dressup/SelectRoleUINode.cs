/*
 * Drives one dress-up choice from opening to closing. OnCreate looks up the template's parts,
 * records their resting places and wires the buttons; OnOpen then raises openVersion and starts
 * OpenAsync, which counts the choices, fills the panel, brings it in and sets ready as its last
 * state change. Work that outlives an await compares its own version with openVersion through
 * IsStale, and OnClose raises the number too, so an opening that was left stops there. The shared
 * chat, count and currentPosition decide what CurrentChoice and CurrentName return, while ready
 * and the status flags decide when input counts.
 */
using System.Numerics;
using Orvo.Bridge.API;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.Input;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Character;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// A dress-up choice: the character stands in the middle wearing the choice shown; the reader browses
/// with the arrows, the Left and Right keys or a swipe, reads its title, description and price, and
/// confirms (paying through the host when it costs something). After the last dress-up node of a
/// sequence it asks whether to keep the look, or to go back to the sequence's first node.
/// </summary>
[Node("Prefabs/Node/SelectRoleUINode")]
public partial class SelectRoleUINode : AutoRegisterComponent, IUINode, IDiamondListener,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string CounterFormat = "Choice[{0}/{1}]";
    public const string SavePaidText = "All done!\nAre you satisfied with your choice?";
    public const string SaveFreeText = "Pay to dress up for even more exciting content!";
    public const float SwipeDistance = 100f;
    /// <summary>The title tint of a paid choice, a light orange.</summary>
    public static readonly Color PaidTitleColour = new(0.9882353f, 0.84313726f, 0.654902f, 1f);

    // Pictures the template assigns: the part icons (skin, hair, cloth) and the title backgrounds (free, paid).
    public List<Sprite>? selectTypIcons;
    public List<Sprite>? titleBgs;
    /// <summary>The price icon of the pay button by the price's unit.</summary>
    public Sprite? coinSprite, diamondSprite;

    public ChatInfoModel? chat;
    public Role? currentRole;
    /// <summary>
    /// How many choices the open node offers: the length of its list, or, for a node with a role,
    /// what SetRole reports. OpenAsync goes on only when it is above zero.
    /// </summary>
    public int count;
    /// <summary>
    /// Zero-based place of the shown choice in selection_nodes or, failing those, selections.
    /// CurrentChoice and CurrentName check it against the list, so a place out of range gives no
    /// choice or an empty name instead of an exception.
    /// </summary>
    public int currentPosition;
    public int currentIndex;
    public int payStatus;
    public bool isPaying, isSelected, isChangingSelect, isOnlyHaveOne;
    /// <summary>
    /// Id of the first look node opened while this was empty. OnClose leaves it alone, so it
    /// outlasts the single nodes of a sequence; item nodes do not set it.
    /// </summary>
    public string beginId = "";
    public bool isPaySomething;
    public bool isShowSaveLook;
    /// <summary>
    /// Balance from the last readable answer to GetDiamondNumber. UpdateDiamondNumber changes only
    /// the label, so the two can differ for a while.
    /// </summary>
    public long diamondNum;
    public float tdTime = 1f / 3f;
    /// <summary>
    /// Resting heights of the panel, the free confirm button and the counter, read once in OnCreate
    /// before this class moves anything.
    /// </summary>
    public float contentY, confirmY, choiceY;
    public float screenWidth;
    public Vector2 touchStart, touchEnd;

    private Element? arrowLeft, arrowRight, content, choiceBg, titleBg, normalBg, payBg, selectTypeIcon, hide, show;
    private Element? itemImage, confirmFree, confirmPaid, payBtn, vipOnlyBtn, paidVipTag, payVipTag, memberNode;
    private Element? diamondBg, saveLookNode, noSweep, yesSweep;
    private TextLabel? choiceText, contentTitle, contentText, payNumber, memberNumber, topDiamondNumber, saveText;
    private Image? titleBgImage, typeIconImage, itemPicture, payIcon;
    private Button? noBtn, yesBtn;
    private float arrowY;

    // Each opening owns its delayed steps and answers; a later opening makes them stale.
    private int openVersion;
    // The node the confirmed choice leads to, fixed at the confirm whatever is browsed afterwards.
    private string chosenNextId = "";
    // The membership offer is open: further taps do not open it again.
    private bool memberOffering;

    /// <summary>The shown choice's confirm button (exactly one is visible), for players and checks.</summary>
    public Element? ConfirmButton =>
        new[] { confirmFree, confirmPaid, payBtn, vipOnlyBtn }.FirstOrDefault(b => b is { ActiveSelf: true });

    public Element? LeftArrow => arrowLeft;
    public Element? RightArrow => arrowRight;
    public Element? YesButton => yesBtn?.Element;
    public Element? NoButton => noBtn?.Element;
    /// <summary>
    /// OnClose hides the element but keeps chat, so the ActiveSelf test is what turns this to null
    /// after closing.
    /// </summary>
    public string? OpenNodeId => Element.ActiveSelf ? chat?.id : null;

    /// <summary>The choice can be browsed or confirmed now (entered, nothing running or pending).</summary>
    public bool IsReady => chat is not null && Element.ActiveSelf && !isChangingSelect && !isPaying && !isSelected && !isShowSaveLook && ready;
    /// <summary>
    /// False from the start of OpenAsync until the panel is filled, and again after OnClose. Update
    /// ignores the keys while it is false.
    /// </summary>
    private bool ready;

    /// <summary>The membership offer was asked for and the host has not answered yet.</summary>
    public bool IsMemberOffering => memberOffering;

    public string CounterText => choiceText?.Text ?? "";
    public string TitleText => contentTitle?.Text ?? "";
    public string DescriptionText => contentText?.Text ?? "";
    public string BalanceText => topDiamondNumber?.Text ?? "";
    public string PayNumberText => payNumber?.Text ?? "";
    public string MemberNumberText => memberNode is { ActiveSelf: true } && memberNumber is not null ? memberNumber.Text : "";
    public string SaveQuestionText => saveText?.Text ?? "";
    /// <summary>
    /// Each tag is tested together with the button that holds it, because a tag can be active
    /// itself while its button is hidden.
    /// </summary>
    public bool MemberTagShown => paidVipTag is { ActiveSelf: true } && confirmPaid is { ActiveSelf: true }
        || payVipTag is { ActiveSelf: true } && payBtn is { ActiveSelf: true };
    /// <summary>
    /// A node with a single choice shrinks the arrows to scale zero and leaves them active, so both
    /// the active state and the scale have to be tested.
    /// </summary>
    public bool ArrowsShown => arrowLeft is { ActiveSelf: true } && arrowLeft.Transform.LocalScale.X > 0;
    public bool PaidStyle => payBg is { ActiveSelf: true };

    /// <summary>
    /// Resolves the template by path, so renaming an element there breaks its lookup here. A part
    /// that is not found stays null and later uses skip it; only the six named in the check below
    /// are reported as an error.
    /// </summary>
    public void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        arrowLeft = Element.Find("ArrowLeft");
        arrowRight = Element.Find("ArrowRight");
        content = Element.Find("Content");
        choiceBg = content?.Find("ChoiceBg");
        choiceText = content?.Find("ChoiceBg/ChoiceText")?.GetComponent<TextLabel>();
        titleBg = content?.Find("Background/titleBg");
        titleBgImage = titleBg?.GetComponent<Image>();
        contentTitle = content?.Find("Background/ContentTitle")?.GetComponent<TextLabel>();
        contentText = content?.Find("Background/ContentText")?.GetComponent<TextLabel>();
        normalBg = content?.Find("Background/normalBg");
        payBg = content?.Find("Background/payBg");
        selectTypeIcon = content?.Find("Background/selectTypeIcon");
        typeIconImage = selectTypeIcon?.GetComponent<Image>();
        hide = content?.Find("Hide");
        show = content?.Find("Background/Show");
        itemImage = Element.Find("itemImage");
        itemPicture = itemImage?.GetComponent<Image>();
        confirmFree = Element.Find("ConfirmFreeBtn");
        confirmPaid = Element.Find("ConfirmPaidBtn");
        payBtn = Element.Find("PayBtn");
        vipOnlyBtn = Element.Find("VipOnlyBtn");
        paidVipTag = confirmPaid?.Find("VipOnlyTag");
        payVipTag = payBtn?.Find("PayBtnNode/VipOnlyTag");
        payNumber = payBtn?.Find("PayBtnNode/PayNumber")?.GetComponent<TextLabel>();
        memberNode = payBtn?.Find("PayBtnNode/MNode");
        payIcon = payBtn?.Find("PayBtnNode/Icon")?.GetComponent<Image>();
        memberNumber = payBtn?.Find("PayBtnNode/MNode/memberNumber")?.GetComponent<TextLabel>();
        diamondBg = Element.Find("DiamondBg");
        topDiamondNumber = diamondBg?.Find("TopDiamondNumber")?.GetComponent<TextLabel>();
        saveLookNode = Element.Find("SaveLookNode");
        saveText = saveLookNode?.Find("Background/ContentText")?.GetComponent<TextLabel>();
        noBtn = saveLookNode?.Find("Background/NOBtn")?.GetComponent<Button>();
        yesBtn = saveLookNode?.Find("Background/YesBtn")?.GetComponent<Button>();
        noSweep = noBtn?.Element.Find("sweep");
        yesSweep = yesBtn?.Element.Find("sweep");
        if (arrowLeft is null || arrowRight is null || content is null || confirmFree is null || payBtn is null || saveLookNode is null)
            Log.Error("SelectRoleUINode: the template lacks \"ArrowLeft\", \"ArrowRight\", \"Content\", \"ConfirmFreeBtn\", \"PayBtn\" or \"SaveLookNode\"");

        contentY = content?.Transform.AnchoredPosition.Y ?? 0;
        confirmY = confirmFree?.Transform.AnchoredPosition.Y ?? 0;
        choiceY = choiceBg?.Transform.AnchoredPosition.Y ?? 0;
        arrowY = arrowLeft?.Transform.AnchoredPosition.Y ?? 0;
        // A rectangle that has no width yet falls back to the canvas reference width, so the
        // stored value is not zero.
        screenWidth = Transform.Rect.Width > 0 ? Transform.Rect.Width : Canvas.ReferenceWidth;

        Wire(Element, OnBgBtnClick);
        Wire(arrowLeft, OnLastChoose);
        Wire(arrowRight, OnNextChoose);
        Wire(hide, OnHideBtnClick);
        Wire(show, OnShowBtnClick);
        show?.SetActive(false);
        // The free, paid and pay buttons share one handler; only the members-only button goes to
        // the membership offer instead.
        Wire(confirmFree, () => OnConfirmBtnClick(false));
        Wire(confirmPaid, () => OnConfirmBtnClick(false));
        Wire(payBtn, () => OnConfirmBtnClick(false));
        Wire(vipOnlyBtn, MemberEnter);
        Wire(noBtn?.Element, OnNotSaveBtnClick);
        Wire(yesBtn?.Element, OnSaveBtnClick);
        // The save question starts hidden, 900 units below the panel's resting height, with its X
        // kept: a contentY of 200 puts it at -700. This needs contentY, so it comes after the
        // resting places are read.
        if (saveLookNode is not null) saveLookNode.Transform.AnchoredPosition = saveLookNode.Transform.AnchoredPosition with { Y = contentY - 900 };
        saveLookNode?.SetActive(false);
    }

    /// <summary>
    /// Clears the button's listeners before adding the action, so wiring the same button again
    /// replaces its handler and one tap does not run it twice. An absent element, or one without a
    /// Button, is skipped silently.
    /// </summary>
    private static void Wire(Element? e, Action action)
    {
        if (e?.GetComponent<Button>() is not { } button) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>
    /// A null node changes nothing, and whatever is open stays open. Otherwise the version is
    /// raised first, which makes earlier openings stale, and CancelInvoke drops their delayed
    /// calls, such as a pending AutoReadDressUp.
    /// </summary>
    public void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        var version = ++openVersion;
        CancelInvoke();
        OptionTasks.Run(OpenAsync(chat, version), "SelectRoleUINode.OnOpen");
    }

    /// <summary>
    /// To be asked after each await, before touching shared state or elements: true once another
    /// OnOpen or OnClose has run, or the component is destroyed.
    /// </summary>
    private bool IsStale(int version) => version != openVersion || IsDestroyed;

    /// <summary>
    /// Runs synchronously up to the awaited role count, so the resets below are done before OnOpen
    /// returns. Nodes without a role to dress do not reach that await at all.
    /// </summary>
    private async Task OpenAsync(ChatInfoModel node, int version)
    {
        ready = false;
        if (arrowLeft is not null && arrowRight is not null)
            Stage.Get<IGuide>()?.GuidTrigger("DressupSelect", [arrowLeft, arrowRight]);
        Stage.Get<ITitleBar>()?.HideTopTitle();
        chat = node;
        if (beginId.Length == 0 && IsLookNode(node)) beginId = node.id;
        // The component is reused from node to node, so flags left by the previous choice would
        // otherwise keep IsReady false on the new one.
        isShowSaveLook = isPaying = isSelected = isChangingSelect = memberOffering = false;
        chosenNextId = "";
        itemImage?.SetActive(false);
        saveLookNode?.SetActive(false);
        Element.SetActive(true);
        Element.SetAsLastSibling();

        var characters = Characters;
        currentRole = string.IsNullOrEmpty(node.role_id) ? null : characters?.GetRole(node.role_id, true);
        // Three ways to count: an item node uses its selection nodes only, a node without a role
        // uses selection nodes or else plain selections, and a node with a role lets the role
        // apply the list and report the number.
        if (IsItemNode(node))
        {
            currentIndex = 0;
            count = node.selection_nodes?.Count ?? 0;
        }
        else if (currentRole is null)
        {
            count = node.selection_nodes is { Count: > 0 } n ? n.Count : node.selections?.Count ?? 0;
        }
        else
        {
            // A node type that is no part of a character surfaces as this exception. Turning it
            // into a count of zero sends the reader on through the empty-choice path below.
            try
            {
                var counting = node.selection_nodes is { Count: > 0 }
                    ? currentRole.SetRole(node.type, node.selection_nodes)
                    : currentRole.SetRole(node.type, node.selections);
                count = await counting.OnLoop();
            }
            catch (ArgumentOutOfRangeException ex)
            {
                Log.Error($"SelectRoleUINode: node {node.id} of type {node.type} names no part of a character ({ex.Message})");
                count = 0;
            }
            // The role may have taken several frames to load; if another node was opened or this
            // one closed meanwhile, going on would overwrite the newer state.
            if (IsStale(version)) return;
        }
        if (count <= 0)
        {
            // Nothing to choose from: the reader would be stuck before an empty panel.
            Log.Warning($"Dress-up node {node.id} has no choices; following its next_id \"{node.next_id}\".");
            // Hidden before the story moves on. The return leaves ready false, so keys do nothing
            // on the skipped node.
            Element.SetActive(false);
            NarrixManager.NextBoard(node.next_id);
            return;
        }
        isOnlyHaveOne = count == 1;
        var arrowScale = isOnlyHaveOne ? Vector3.Zero : Vector3.One;
        if (arrowLeft is not null) arrowLeft.Transform.LocalScale = arrowScale;
        if (arrowRight is not null) arrowRight.Transform.LocalScale = arrowScale;
        ShowTypeIcon(node.type);
        // Items start at the first entry; other nodes start at the role's current index, held
        // within the list. With a count of 3, an index of 5 becomes 2 and -1 becomes 0. The clamp
        // needs a count of at least 1, which the check above ensures.
        var position = IsItemNode(node) ? currentIndex : Math.Clamp(currentRole?.GetIndex() ?? 0, 0, count - 1);
        SetCurrentItemData(position, count);
        if (IsItemNode(node)) OptionTasks.Run(LoadItemPicture(version), "SelectRoleUINode.LoadItemPicture");
        // The balance comes through a callback and the opening does not wait for it; the label
        // keeps its earlier text until then.
        NXAPIManager.GetDiamondNumber((_, result) => OnDiamondNumber(result));
        PlaceOutOfSight();
        Enter();
        // Set last, once the texts and the position are in place, so a key press cannot browse a
        // half-filled panel.
        ready = true;
        // Called by name after 0.8 seconds; closing, or opening another node, cancels it through
        // CancelInvoke.
        Invoke(nameof(AutoReadDressUp), 0.8f);
    }

    /// <summary>
    /// Raising the version makes an OpenAsync that is still waiting for its role return at its
    /// stale check instead of filling a closed panel. chat and beginId are kept.
    /// </summary>
    public void OnClose()
    {
        openVersion++;
        CancelInvoke();
        ready = false;
        currentRole = null;
        if (choiceText is not null) choiceText.Text = "";
        if (contentTitle is not null) contentTitle.Text = "";
        if (contentText is not null) contentText.Text = "";
        Element.SetActive(false);
    }

    private static CharacterManager? Characters => IOC.Resolve<CharacterManager>();

    /// <summary>
    /// True for the four types that change the character's look. Item nodes are left out, and a
    /// null node gives false.
    /// </summary>
    public static bool IsLookNode(ChatInfoModel? node) => node?.type is NodeTypes.SelectRoleSkin or NodeTypes.SelectRoleHair
        or NodeTypes.SelectRoleCloth or NodeTypes.SelectRoleOutfit;

    public static bool IsItemNode(ChatInfoModel? node) => node?.type == NodeTypes.SelectRoleItem;

    /// <summary>
    /// Skin, hair and cloth map to icons 0, 1 and 2, the order selectTypIcons must keep. Other
    /// types, such as an outfit or an item, get -1, which hides the icon.
    /// </summary>
    private void ShowTypeIcon(string type)
    {
        var index = type switch
        {
            NodeTypes.SelectRoleSkin => 0,
            NodeTypes.SelectRoleHair => 1,
            NodeTypes.SelectRoleCloth => 2,
            _ => -1,
        };
        var sprite = index >= 0 && selectTypIcons is { } icons && index < icons.Count ? icons[index] : null;
        if (typeIconImage is not null && sprite is not null) typeIconImage.Sprite = sprite;
        selectTypeIcon?.SetActive(index >= 0);
    }

    /// <summary>The selection node shown, or none for a node of plain selections.</summary>
    private SelectionNode? CurrentChoice =>
        chat?.selection_nodes is { Count: > 0 } nodes && currentPosition >= 0 && currentPosition < nodes.Count ? nodes[currentPosition] : null;

    /// <summary>The look or item name of the choice shown.</summary>
    private string CurrentName =>
        CurrentChoice is { } c ? (c.res is { Count: > 0 } r ? r[0] : "")
        : chat?.selections is { } s && currentPosition >= 0 && currentPosition < s.Count ? s[currentPosition] : "";

    // ---- the diamond balance ------------------------------------------------------------------

    private void OnDiamondNumber(string? result)
    {
        // An answer that cannot be read leaves both the known balance and the label as they were.
        if (OptionUINode.ReadDiamondNumber(result) is not { } balance)
        {
            Log.Warning("Not Found Get Diamond Number");
            return;
        }
        diamondNum = balance;
        if (topDiamondNumber is not null) topDiamondNumber.Text = GetDiamondNumStr(balance);
    }

    /// <summary>The host's push of the balance: the label follows; the known balance waits for the next answer.</summary>
    public void UpdateDiamondNumber(string result)
    {
        if (OptionUINode.ReadDiamondNumber(result) is not { } balance)
        {
            Log.Warning("Not Found Get Diamond Number");
            return;
        }
        if (topDiamondNumber is not null) topDiamondNumber.Text = GetDiamondNumStr(balance);
    }

    public void ShowOrHideDiamond(string result) { }

    /// <summary>The balance as the label shows it: whole thousands, millions or billions with one decimal cut, not rounded.</summary>
    public static string GetDiamondNumStr(long num)
    {
        // The decimal comes from integer division of the remainder, which cuts it: 1999 gives 1
        // and 999 * 10 / 1000 = 9, so "1.9k", and 1234567 gives "1.2m". The remainder stays below
        // a billion, so multiplying it by ten cannot overflow a long.
        static string Short(long n, long unit, string suffix) =>
            (n / unit).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + (n % unit * 10 / unit) + suffix;
        // Tested from the largest unit down, since a billion also passes the smaller tests. The
        // comparisons are strict: 1000 is shown as "1000" and 1001 as "1.0k".
        if (num > 1_000_000_000) return Short(num, 1_000_000_000, "b");
        if (num > 1_000_000) return Short(num, 1_000_000, "m");
        if (num > 1000) return Short(num, 1000, "k");
        return num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- keys ---------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!ready || chat is null || isShowSaveLook) return;
        // While a text field has the focus, the arrow keys belong to its caret and must not change
        // the choice.
        if (EventSystem.Of(Loop).FocusedInput is not null) return;
        // Goes through the frame's events in order, so two presses within one frame each call
        // their handler.
        var frame = Loop.Input.Frame;
        for (var i = 0; i < frame.Count; i++)
        {
            if (frame[i].Kind != RawInputKind.KeyDown) continue;
            // Zero-scaled arrows stop taps but not keys, so a single choice has to be excluded
            // here as well.
            if (frame[i].Key == Key.Left && !isOnlyHaveOne) OnLastChoose();
            else if (frame[i].Key == Key.Right && !isOnlyHaveOne) OnNextChoose();
        }
    }
}
