using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// A voice call on a phone screen: the caller's avatar, name and a status line over a dark
/// backdrop; an outgoing call ("call") or a ringing one ("called") first, then the conversation,
/// whose lines, narration and choices show inside the call. It stays on screen from one node of
/// the call to the next and closes when the story leaves the call.
/// </summary>
[Node("Prefabs/Node/PhoneNode")]
public partial class PhoneNode : Component, IUINode
{
    public const string StatusCall = "call", StatusCalled = "called";
    public const float SelectCloseDelay = 1.52f;
    public const float SelectResTransition = 0.3f;

    public Image? maleIcon, femaleIcon;
    public TextLabel? headIconText, nameText, callingText;
    public RectTransform? iconObj;
    public Button? bgImageBtn;
    public Image? bgImag;
    public Element? call, called, calling;
    public RectTransform? ringoffImage;
    public CallUINode? callUI;
    public CalledUINode? calledUI;
    public ChatUINode? chat;
    public ActionUINode? action;
    public PhoneOptionUINode? option;
    public MindUINode? mind;

    /// <summary>The content elements with their presenters, in the order chat, action, mind, select_chat.</summary>
    public readonly List<(Element Element, IUINode Presenter)> nodeTypeList = new();

    public ChatInfoModel? currentChat;
    public float callTime;
    public bool isWaitNextBoard;
    public bool isEndVibrate = true;
    public bool isIconAnimation;
    public bool waitNextBord;

    // Each opening and each close owns the steps it scheduled; a later one makes them stale, so a
    // delayed advance or hide never acts on a node it was not made for.
    private int openVersion;

    public void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        bgImageBtn = GetComponent<Button>();
        bgImag = GetComponent<Image>();
        if (bgImageBtn is not null)
        {
            // The screen is the backdrop: the button's state must not tint it (a switched-off button would fade it).
            bgImageBtn.TargetGraphic = null;
            if (bgImag is not null) bgImag.TintColor = Color.White;
            bgImageBtn.OnClick.RemoveAllListeners();
            bgImageBtn.OnClick.AddListener(OnBgImageBtnClick);
        }
        maleIcon = Element.Find("bgImage/iconBg/maskBg/icon")?.GetComponent<Image>();
        femaleIcon = Element.Find("bgImage/iconBg/maskBg/femaleIcon")?.GetComponent<Image>();
        headIconText = Element.Find("bgImage/iconBg/nameBg/headIconText")?.GetComponent<TextLabel>();
        nameText = Element.Find("bgImage/fromNameText")?.GetComponent<TextLabel>();
        callingText = Element.Find("bgImage/callStatusText")?.GetComponent<TextLabel>();
        iconObj = Element.Find("bgImage/iconBg")?.Transform;
        call = Element.Find("call");
        called = Element.Find("called");
        calling = Element.Find("calling");
        ringoffImage = calling?.Find("ringoffImage")?.Transform;
        callUI = Attach<CallUINode>(call);
        calledUI = Attach<CalledUINode>(called);
        chat = Attach<ChatUINode>(Element.Find("chat"));
        action = Attach<ActionUINode>(Element.Find("action"));
        option = Attach<PhoneOptionUINode>(Element.Find("select_chat"));
        mind = Attach<MindUINode>(Element.Find("mind"));
        if (callUI is null || calledUI is null || calling is null || chat is null || callingText is null)
            Log.Error("PhoneNode: the template lacks \"call\", \"called\", \"calling\", \"chat\" or \"bgImage/callStatusText\"");
        callUI?.OnCreate();
        if (calledUI is not null)
        {
            calledUI.OnCreate();
            calledUI.SetCloseVibrate(() =>
            {
                isWaitNextBoard = false;
                isEndVibrate = true;
                CancelInvoke(nameof(WaitNextBoard));
                StopRingSound();
            });
        }
        foreach (var (element, presenter) in new (Element?, IUINode?)[] { (chat?.Element, chat), (action?.Element, action), (mind?.Element, mind), (option?.Element, option) })
        {
            if (element is null || presenter is null) continue;
            try { presenter.OnCreate(); }
            catch (Exception ex) { Log.Exception(ex, "OnCreate of " + presenter.GetType().Name + " in the phone"); }
            nodeTypeList.Add((element, presenter));
        }
    }

    private static T? Attach<T>(Element? element) where T : Component, new() =>
        element is null ? null : element.GetComponent<T>() ?? element.AddComponent<T>();

    public void OnOpen(ChatInfoModel? chat)
    {
        var fromHidden = !Element.ActiveSelf;
        if (chat is null)
        {
            Element.SetActive(true);
            return;
        }
        openVersion++;
        isWaitNextBoard = false;
        Element.SetActive(true);
        currentChat = chat;
        // A call that starts on screen starts its timer at 0, also without a ringing or calling node first.
        if (fromHidden) callTime = 0;
        if (bgImageBtn is not null) bgImageBtn.Interactable = !chat.type.Contains("select", StringComparison.Ordinal) && chat.phoneStatus != StatusCalled;
        ShowByType(chat);
        ShowCaller(chat.withId);
        if (bgImag is not null) bgImag.RaycastTarget = !IsNextInCall(chat);
        AddAnimation();
    }

    private void ShowCaller(string? roleId)
    {
        var role = NarrixManager.StoryBoard?.GetRole(roleId);
        if (role is null)
        {
            maleIcon?.Element.SetActive(true);
            femaleIcon?.Element.SetActive(false);
            if (nameText is not null) nameText.Text = "";
            if (headIconText is not null) headIconText.Text = "";
            return;
        }
        if (nameText is not null) nameText.Text = role.GetRoleName().ToUpperInvariant();
        if (headIconText is not null) headIconText.Text = role.name.Length > 0 ? char.ToUpperInvariant(role.name[0]).ToString() : "";
        if (headIconText?.Element.Parent?.GetComponent<Image>() is { } badge) badge.Color = ChatUINode.NameColour(roleId!);
        maleIcon?.Element.SetActive(role.IsMale);
        femaleIcon?.Element.SetActive(!role.IsMale);
    }

    /// <summary>Whether the node after this one still belongs to the call (then taps go to the stage, which goes on).</summary>
    private static bool IsNextInCall(ChatInfoModel chat) =>
        NarrixManager.StoryBoard?.GetNextChat(chat.next_id) is { sceneType: "phone" or "phone_select" };

    private void ShowCallStatus(ChatInfoModel chat)
    {
        var status = chat.phoneStatus;
        if (status == StatusCall) callUI?.OnOpen(chat);
        else callUI?.OnClose();
        if (status == StatusCalled) calledUI?.OnOpen(chat);
        else if (calledUI is not null) calledUI.Element.SetActive(false);
        calling?.SetActive(status is not (StatusCall or StatusCalled));
    }

    private void ShowByType(ChatInfoModel chat)
    {
        ShowCallStatus(chat);
        switch (chat.phoneStatus)
        {
            case StatusCall:
            case StatusCalled:
                callTime = 0;
                CancelInvoke(nameof(WaitNextBoard));
                Invoke(nameof(WaitNextBoard), AutoAdvanceDelay);
                isWaitNextBoard = true;
                StopIconAnimation();
                foreach (var (element, _) in nodeTypeList) element.SetActive(false);
                if (chat.phoneStatus == StatusCall)
                {
                    isEndVibrate = true;
                    StopRinging();
                }
                else
                {
                    isEndVibrate = false;
                    StartRinging();
                }
                break;
            default:
                isEndVibrate = true;
                StopRinging();
                StopDots();
                CancelInvoke(nameof(WaitNextBoard));
                isWaitNextBoard = false;
                AddIconAnimation();
                foreach (var (element, presenter) in nodeTypeList)
                {
                    if (element.Name != chat.type)
                    {
                        element.SetActive(false);
                        continue;
                    }
                    // The last line's fade-out must not hide this one once it shows.
                    if (presenter is Component shown) shown.CancelInvoke("WaitClose");
                    element.SetActive(true);
                    if (presenter is TextUINode text && chat.type is NodeTypes.Chat or NodeTypes.SelectChat or NodeTypes.Action) text.isNewOpen = true;
                    presenter.OnOpen(chat);
                    if (chat.type == NodeTypes.Chat && presenter is ChatUINode bubble)
                        bubble.SetArrowOfPhone(NarrixManager.StoryBoard?.GetChatPosId(chat) == "left");
                }
                break;
        }
    }

    public void OnClose()
    {
        var version = ++openVersion;
        CancelInvoke(nameof(WaitNextBoard));
        isWaitNextBoard = false;
        // A hang-up or an accept still pending belongs to the node that is closing.
        CancelInvoke(nameof(HangUpNextBoard));
        waitNextBord = false;
        calledUI?.CancelAccept();
        if (called is { ActiveSelf: true })
        {
            calledUI?.SetAcceptBtnInteractable(false);
            isEndVibrate = true;
            StopRinging();
        }
        foreach (var (element, presenter) in nodeTypeList)
        {
            if (!element.ActiveSelf) continue;
            try { presenter.OnClose(); }
            catch (Exception ex) { Log.Exception(ex, "OnClose of " + presenter.GetType().Name + " in the phone"); }
        }
        var delay = currentChat?.type == NodeTypes.SelectChat ? SelectCloseDelay : 0f;
        OptionTasks.Run(Close(version, delay), "PhoneNode.Close");
    }

    private async Task Close(int version, float delay)
    {
        if (delay > 0)
        {
            await Wait.Seconds(delay, this);
            if (version != openVersion || IsDestroyed) return;
        }
        var next = NarrixManager.WillOpenNode;
        // The call goes on: the phone stays on screen for the next node.
        if (next?.sceneType == "phone") return;
        if (next?.type == NodeTypes.SelectChatRes)
        {
            if (bgImageBtn is not null) bgImageBtn.Interactable = false;
            NarrixManager.AddWaitOpenTime(SelectResTransition);
            NarrixManager.ShowTransitionPopup(2);
            await Wait.Seconds(SelectResTransition, this);
            if (version != openVersion || IsDestroyed) return;
        }
        Hide();
    }

    private void Hide()
    {
        StopDots();
        StopIconAnimation();
        StopRinging();
        currentChat = null;
        Element.SetActive(false);
    }

    /// <summary>The status line's text as shown.</summary>
    public string StatusLine => callingText?.Text ?? "";

    /// <summary>The content element shown for the current node, if any.</summary>
    public Element? ShownContent => nodeTypeList.FirstOrDefault(e => e.Element.ActiveSelf).Element;
}
