using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// Turns each opened node into its presenter: picks the kind, creates the presenter on first use
/// under "Node Layer" (from the chapter's bundle when its rules name one, else the built-in
/// template), opens and closes it, shows the node's tips and remembers the previous node.
/// </summary>
public sealed partial class UINodeManager : AutoRegisterComponent, INodeLayerStage
{
    public const string NodeLayerName = "Node Layer";
    public const string UICameraName = "UICamera";

    /// <summary>Seconds a speaker who is off stage takes to walk in before the bubble opens.</summary>
    public const float WaitRoleEnterTime = 0.6f;

    public Element nodeLayer = null!;
    /// <summary>The UI camera's element; hidden until the background shows its first scene.</summary>
    public Element? uiCamera;
    public ChatInfoModel? currentChat;
    public readonly Dictionary<string, IUINode> nodeDict = new(StringComparer.Ordinal);

    // The node whose open waits for its speaker; the wait is this node's only.
    private ChatInfoModel? waitingOpen;

    protected override void Awake()
    {
        base.Awake();
        // The layer is drawn by the UI camera: it sits under it when the stage has one.
        nodeLayer = Element.Find(NodeLayerName) ?? Element.Find(UICameraName + "/" + NodeLayerName) ?? new Element(NodeLayerName, Element);
        // The stage has one UI camera; the node layer sits in it, beside the background and the characters.
        uiCamera = Element.Find(UICameraName) ?? CameraAbove(Element);
        StageCamera.SetVisible(uiCamera, false);
    }

    // The stage's chrome is built after the node layer: the reward popup's shapes are drawn on a worker
    // from then on, and the popup itself is made once the first node is open, not on the way to it.
    protected override void Start()
    {
        base.Start();
        IOC.Resolve<Orvo.Narrix.UI.Popup.PopupManager>()?.DrawAhead<Orvo.Narrix.UI.Popup.ChapterEndRewardPopup>();
    }

    private bool rewardPreloaded;

    private void PreloadRewardOnce()
    {
        if (rewardPreloaded) return;
        rewardPreloaded = true;
        _ = IOC.Resolve<Orvo.Narrix.UI.Popup.PopupManager>()?.PreLoadPopup<Orvo.Narrix.UI.Popup.ChapterEndRewardPopup>();
    }

    protected override void OnDestroy()
    {
        CancelWaitOpen();
        base.OnDestroy();
    }

    public void ShowUICamera() => StageCamera.SetVisible(uiCamera, true);

    private static Element? CameraAbove(Element e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (p.Name == UICameraName) return p;
        return null;
    }

    public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous)
    {
        LoopGuard.Check(Loop, "UINodeManager.OnOpenNode");
        // Made on a later frame: this node's own presenter comes first.
        PreloadRewardOnce();
        if (chat is null || KindOf(chat, logInvalid: true) is null) return;
        SavePrivouseNodeID(previous);
        CancelWaitOpen();
        currentChat = chat;
        if (NarrixManager.IsWaitRoleEnter(chat, previous))
        {
            waitingOpen = chat;
            Invoke(nameof(WaitOpenNode), WaitRoleEnterTime);
        }
        else
        {
            OpenNode(chat.type == NodeTypes.Action && !IsContinuityAction(previous, chat));
        }
        try { Stage.Get<IAutoReadBar>()?.OnUINodeOpen(chat); }
        catch (Exception ex) { Log.Exception(ex, "AutoReadBar.OnUINodeOpen"); }
    }

    public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next)
    {
        LoopGuard.Check(Loop, "UINodeManager.OnCloseNode");
        if (chat is null) return;
        // A presenter still waiting for its speaker must not show up after its node has gone.
        if (waitingOpen is not null && waitingOpen.id == chat.id) CancelWaitOpen();
        if (Registered(chat) is not { } node) return;
        SetIsShowCloseAni(chat, next);
        try { node.OnClose(); }
        catch (Exception ex) { Log.Exception(ex, "OnClose of " + node.GetType().Name); }
        HideTips(chat);
    }

    public void PreLoadSpaceSceneNode(ChatInfoModel chat, ChatInfoModel? previous)
    {
        LoopGuard.Check(Loop, "UINodeManager.PreLoadSpaceSceneNode");
        if (chat is null || GetPresenterType(KindOf(chat, logInvalid: true)) is not { } type) return;
        if (nodeDict.TryGetValue(GetTypeStrOfType(type, chat.id), out var node)) SafeOpen(node, null);
        else CreateNode(type, chat, isShow: true, static () => { });
    }

    private void WaitOpenNode()
    {
        if (waitingOpen is null || !ReferenceEquals(waitingOpen, currentChat)) return;
        waitingOpen = null;
        OpenNode(true);
    }

    private void CancelWaitOpen()
    {
        if (waitingOpen is null) return;
        waitingOpen = null;
        if (!IsDestroyed) CancelInvoke(nameof(WaitOpenNode));
    }

    /// <summary>Whether a node's open is still waiting for its speaker to walk in.</summary>
    public bool IsWaitingOpen(ChatInfoModel? chat) => chat is not null && ReferenceEquals(waitingOpen, chat);

    private void OpenNode(bool isNewOpen)
    {
        var chat = currentChat;
        if (GetPresenterType(KindOf(chat, logInvalid: false)) is not { } type) return;
        if (nodeDict.ContainsKey(GetTypeStrOfType(type, chat!.id))) ShowNode(isNewOpen);
        else CreateNode(type, chat, isShow: false, () => ShowNode(isNewOpen));
    }

    private void ShowNode(bool isNewOpen)
    {
        LoopGuard.Check(Loop, "UINodeManager.ShowNode");
        var chat = currentChat;
        if (Registered(chat) is not { } node) return;
        if (IsTextNode(chat!)) TextNodeFlags.SetNewOpen(node, isNewOpen);
        SafeOpen(node, chat);
        ShowTips();
    }

    /// <summary>The combinations that always lead to a text presenter.</summary>
    private static bool IsTextNode(ChatInfoModel chat) =>
        chat.actionType is not (ActionType.Note or ActionType.Announcement or ActionType.RoleChange or ActionType.SceneShow)
        && !NarrixManager.IsSpecialScene(chat)
        && chat.type is NodeTypes.Action or NodeTypes.Chat or NodeTypes.SelectChat;

    private void ShowTips()
    {
        var chat = currentChat;
        if (chat?.tipeNodeInfo is null || GetPresenterType(TipsKind) is not { } type) return;
        if (nodeDict.TryGetValue(GetTypeStrOfType(type, chat.id), out var tips)) SafeOpen(tips, chat);
        else CreateNode(type, chat, isShow: false, () =>
        {
            if (nodeDict.TryGetValue(GetTypeStrOfType(type, chat.id), out var created)) SafeOpen(created, chat);
        });
    }

    private void HideTips(ChatInfoModel chat)
    {
        if (chat.tipeNodeInfo is null || GetPresenterType(TipsKind) is not { } type) return;
        if (!nodeDict.TryGetValue(GetTypeStrOfType(type, chat.id), out var tips)) return;
        try { tips.OnClose(); }
        catch (Exception ex) { Log.Exception(ex, "OnClose of " + tips.GetType().Name); }
    }

    /// <summary>Decides whether the text presenter plays its close animation or stays for the next node.</summary>
    private void SetIsShowCloseAni(ChatInfoModel chat, ChatInfoModel? next)
    {
        if (Registered(chat) is not { } node || !IsNormalTextUINode(chat)) return;
        if (chat.type is NodeTypes.Action or NodeTypes.Chat) TextNodeFlags.SetShowCloseAni(node, true);
        if (next is null || NarrixManager.IsRoleExit(chat, next) || NarrixManager.IsSelectRoleDressUp(next)) return;
        if (chat.type == NodeTypes.Action && next.type != "select_action")
        {
            if (!IsContinuityAction(chat, next) || chat.actionType != next.actionType) return;
            if (NarrixManager.IsNodeSceneMove(chat, next) || NarrixManager.IsNodeSceneChange(chat, next)
                || chat.GetAfterSceneInfo() is not null || next.GetBeforeSceneInfo() is not null) return;
            TextNodeFlags.SetShowCloseAni(node, false);
        }
        else if (chat.type == NodeTypes.Chat && next.type != NodeTypes.SelectChat)
        {
            TextNodeFlags.SetShowCloseAni(node, false);
        }
    }

    private static void SavePrivouseNodeID(ChatInfoModel? previousChat)
    {
        if (previousChat is null) return;
        LocalRecords.SetString(LocalRecords.Keys.PreviousNodeId(NarrixManager.BookId, NarrixManager.ChapterId), previousChat.id);
    }

    /// <summary>The presenter registered for the node's kind and bundle variant, or none.</summary>
    private IUINode? Registered(ChatInfoModel? chat)
    {
        if (GetPresenterType(KindOf(chat, logInvalid: false)) is not { } type) return null;
        return nodeDict.TryGetValue(GetTypeStrOfType(type, chat!.id), out var node) ? node : null;
    }

    private static void SafeOpen(IUINode node, ChatInfoModel? chat)
    {
        try { node.OnOpen(chat); }
        catch (Exception ex) { Log.Exception(ex, "OnOpen of " + node.GetType().Name); }
    }
}
