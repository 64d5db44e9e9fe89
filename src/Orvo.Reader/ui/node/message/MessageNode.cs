/*
 * Runs a conversation from one opened node to the next. OnCreate looks up the template's elements
 * and prepares the overlays, and has to come before OnOpen, which appends the node to the stored
 * history, rebuilds the bubbles from it and lets taps in after a short delay. When the node
 * follows a chosen answer, its bubble stays hidden until OnOptionNextItemBtnClick, and only then
 * do taps or the node's own choice start. MessageNextBoard hands control on. Callbacks and async
 * work compare openVersion with the value they started with, so results of an earlier opening are
 * dropped.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// A text-message conversation on a phone screen: the partners at the top, the messages so far
/// (rebuilt from the chapter's stored history at every node, so a resumed reading shows them at
/// once), narration and thoughts in an overlay, the reader's answers to a choice as their own
/// messages, and the partner's reply held back until the reader taps for it. It stays on screen
/// from one node of the conversation to the next.
/// </summary>
[Node("Prefabs/Node/MessageNode")]
public partial class MessageNode : Component, IUINode
{
    public const string TapToContinue = "Tap to continue...";
    public const string PickYourAnswer = "Pick your answer...";
    public const string MessageScene = "message";
    /// <summary>The bottom bar's height at rest; a panel taller than it shortens the list.</summary>
    public const float PanelRest = 340f;

    public Element? background;
    public Element? leftMessageItem, rightMessageItem;
    public Element? messageItemContent;
    public RectTransform? messageItemContentRt;
    public RectTransform? messageRt;
    public Vector2 messageRtBeginAnchoredPos;
    /// <summary>
    /// Height of the scroll view at rest, read once in OnCreate. Update computes each shortened
    /// height from this value and not from the current one, so shortenings do not add up from frame
    /// to frame.
    /// </summary>
    public float messageRtBeginHight;
    public RectTransform? topInfoRt;
    public Element? userInfoList, userInfo;
    public RectTransform? buttomInfoRt;
    public TextLabel? inputText;
    public Element? newMassageBtn;
    public Image? optionNextItemImage;
    public Button? optionNextItemBtn;
    public Element? alertBg;
    public Element? mindLeftChat, mindRightChat, action;
    public Element? OptionBg;
    public RectTransform? optionBgRt;
    public Button? nextBordBtn;

    public ChatInfoModel? currentChat;
    public string nodeId = "";
    public List<string>? options;
    public List<string> sortOptions = new();
    public readonly List<OptionItem> optionItems = new();
    public List<int> userPreferNums = new();
    public long diamondNum;
    /// <summary>
    /// Bubbles kept for reuse, sorted by the speaker's side in the story. The side on screen is the
    /// opposite one, see CreateMessageItem.
    /// </summary>
    public readonly List<MessageItem> leftMessageItems = new();
    public readonly List<MessageItem> rightMessageItems = new();
    /// <summary>
    /// Title bar entries kept for reuse; the template's own entry is the first, and ShowPartners
    /// copies it only when no inactive entry is left.
    /// </summary>
    public readonly List<Element> userInfoTransList = new();
    public readonly List<TextUINode> nodeTypeList = new();
    public MessageHistory messageHistorys = new();
    /// <summary>
    /// The hidden bubble of a reply that waits for its reveal; OnOpen and the reveal set it back to
    /// null.
    /// </summary>
    public MessageItem? lastMessageItem;
    public float viewHeight;
    public float optionBgRtOldHight;
    /// <summary>
    /// Lets the next opening vibrate the phone if its speaker is on the right. OnOpen clears it,
    /// and CloseAsync sets it again when the conversation is left from a node that is not a choice.
    /// </summary>
    public bool isNewOpen = true;
    public bool isUseAlert = true;

    private ChatUINode? leftThought, rightThought;
    private ActionUINode? narration;
    private Element? overlayHome;
    private bool replyWaiting;
    /// <summary>
    /// History position of the waiting reply, kept so that the reveal can pass it to OnShow later.
    /// </summary>
    private int replyIndex;
    /// <summary>
    /// Goes up by one at each opening with a node. Work that waits keeps a copy: an avatar load
    /// begun at version 3 changes nothing once the version is 4.
    /// </summary>
    private int openVersion;
    /// <summary>
    /// The tap target the phone replaced, held from TakeKeys until GiveKeysBack.
    /// </summary>
    private Element? keysBefore;

    /// <summary>The node shown now (none before the first opening or after the conversation ended).</summary>
    public string? OpenNodeId => currentChat?.id;

    /// <summary>The bubbles shown, in list order.</summary>
    public IEnumerable<MessageItem> ShownBubbles =>
        messageItemContent?.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<MessageItem>()).OfType<MessageItem>()
        ?? Enumerable.Empty<MessageItem>();

    /// <summary>A chosen answer's reply is on its way: the reveal button or auto-read shows it.</summary>
    public bool IsReplyWaiting => replyWaiting;

    /// <summary>The reveal button takes taps.</summary>
    public bool CanReveal => replyWaiting && (optionNextItemBtn?.Interactable ?? false);

    /// <summary>A tap on the conversation goes on.</summary>
    public bool CanTapOn => nextBordBtn is { Interactable: true } && Element.ActiveInHierarchy;

    /// <summary>Where the answers of the open choice are: the overlay (a thought choice) or the bottom bar.</summary>
    public Element? OptionsParent => currentChat?.mind == true ? OptionBg : buttomInfoRt?.Element;

    /// <summary>The items of the open choice that are shown, in story order.</summary>
    public IEnumerable<OptionItem> ShownItems => optionItems.Where(i => i.Element.ActiveSelf && i.isOpen).OrderBy(i => i.position);

    public string InputPrompt => inputText?.Text ?? "";

    public void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        background = Element.Find("background");
        leftMessageItem = Element.Find("background/leftMessage");
        rightMessageItem = Element.Find("background/rightMessage");
        leftMessageItem?.SetActive(false);
        rightMessageItem?.SetActive(false);
        messageItemContent = Element.Find("background/Scroll View/Viewport/Content");
        messageItemContentRt = messageItemContent?.Transform;
        messageRt = Element.Find("background/Scroll View")?.Transform;
        messageRtBeginAnchoredPos = messageRt?.AnchoredPosition ?? Vector2.Zero;
        messageRtBeginHight = messageRt?.SizeDelta.Y ?? 0;
        topInfoRt = Element.Find("background/title")?.Transform;
        userInfoList = Element.Find("background/title/userInfoList");
        userInfo = Element.Find("background/title/userInfoList/userInfo");
        if (userInfo is not null) userInfoTransList.Add(userInfo);
        buttomInfoRt = Element.Find("background/buttom")?.Transform;
        inputText = buttomInfoRt?.Element.Find("inputBg/inputText")?.GetComponent<TextLabel>();
        newMassageBtn = Element.Find("background/buttom/NewMassageBtn");
        var next = Element.Find("background/OptionNextItemBtn");
        optionNextItemImage = next?.GetComponent<Image>();
        optionNextItemBtn = next?.GetComponent<Button>();
        alertBg = Element.Find("background/alertBg");
        mindLeftChat = Element.Find("background/leftChat");
        mindRightChat = Element.Find("background/rightChat");
        action = Element.Find("background/action");
        // Overlays live here while unused; ShowOverlay moves one under OptionBg and CloseAsync
        // brings it back.
        overlayHome = background;
        OptionBg = Element.Find("background/OptionBg");
        optionBgRt = OptionBg?.Transform;
        nextBordBtn = GetComponent<Button>();

        nextBordBtn?.OnClick.AddListener(NextBord);
        newMassageBtn?.GetComponent<Button>()?.OnClick.AddListener(OnNewMassageBtnClick);
        optionNextItemBtn?.OnClick.AddListener(OnOptionNextItemBtnClick);
        // Both buttons start off and are switched on by the timers that OnOpen, Rebuild and the
        // reveal start, so a tap before the first node has no effect.
        if (optionNextItemBtn is not null) optionNextItemBtn.Interactable = false;
        if (nextBordBtn is not null) nextBordBtn.Interactable = false;

        leftThought = mindLeftChat?.GetOrAddComponent<ChatUINode>();
        rightThought = mindRightChat?.GetOrAddComponent<ChatUINode>();
        narration = action?.GetOrAddComponent<ActionUINode>();
        foreach (var overlay in new TextUINode?[] { leftThought, rightThought, narration })
        {
            if (overlay is null) continue;
            nodeTypeList.Add(overlay);
            // An overlay that throws is logged and still hidden, and the remaining ones are set up
            // as well.
            try { overlay.OnCreate(); }
            catch (Exception ex) { Log.Exception(ex, "MessageNode overlay OnCreate"); }
            overlay.Element.SetActive(false);
        }
        viewHeight = messageItemContent?.Parent?.Transform.Rect.Height ?? 0;
        // The viewport may have no height yet; the scroll view's resting height then stands in, so
        // Update's test for the bottom has a usable value.
        if (viewHeight <= 0) viewHeight = messageRtBeginHight;
        if (background is null || messageItemContent is null || messageRt is null || leftMessageItem is null || rightMessageItem is null)
            Log.Error("MessageNode: the template lacks \"background\", \"background/Scroll View/Viewport/Content\" or a message bubble");
    }

    /// <summary>
    /// Resets what the previous node left, shows partners and overlay, then rebuilds the list. The
    /// order matters: currentChat has to be set before AddToHistory, which reads it, and the
    /// history has to hold this node before Rebuild, which recognises a waiting reply by the last
    /// entry.
    /// </summary>
    public void OnOpen(ChatInfoModel? chat)
    {
        // A pre-load shows the empty phone before a scene plays over it.
        if (chat is null)
        {
            Element.SetActive(true);
            return;
        }
        openVersion++;
        // Timers of the node before could otherwise enable a button too early for this one.
        CancelInvoke(nameof(NextBordEnable));
        CancelInvoke(nameof(OptionNextItemEnable));
        replyWaiting = false;
        lastMessageItem = null;
        HideReveal();

        messageHistorys = MessageHistory.Load(NarrixManager.BookId, NarrixManager.ChapterId);
        userPreferNums.Clear();
        optionBgRtOldHight = 0;
        Stage.Get<ITitleBarControls>()?.ChangeTopTileStatus(2);

        if (nextBordBtn is not null) nextBordBtn.Interactable = false;
        Element.SetActive(true);
        TakeKeys();
        currentChat = chat;
        // ShowPartners takes inactive entries first, so hiding them here makes them free for
        // reuse.
        foreach (var entry in userInfoTransList) entry.SetActive(false);
        alertBg?.SetActive(false);
        foreach (var overlay in nodeTypeList) overlay.Element.SetActive(false);
        SetPrompt(TapToContinue);

        if (isNewOpen)
        {
            if (NarrixManager.StoryBoard?.GetChatPosId(chat) == "right") PhoneFrameShake.Vibrate(background?.Transform);
            isNewOpen = false;
        }
        if (NarrixManager.IsDebug == 1 && (string.IsNullOrEmpty(chat.withId) || chat.withId.EndsWith("none", StringComparison.Ordinal)))
            Log.Error("with_id is null");

        ShowPartners(chat.withId);
        var overlayNode = ShowOverlay(chat);

        // The empty id stands for the current node.
        AddToHistory("");
        // Hidden bubbles are the pool that FindBubble draws from during the rebuild.
        foreach (var item in leftMessageItems.Concat(rightMessageItems)) item.Hide();
        var waitingForReply = Rebuild(chat, !overlayNode);
        LayoutList();
        OptionTasks.Run(WaitChangeContentPos(openVersion), "MessageNode.WaitChangeContentPos");

        // A waiting reply keeps taps off; the reveal starts this timer itself. The first message
        // of a conversation waits 0.6 seconds, later ones 0.4.
        if (overlayNode || !waitingForReply)
            Invoke(nameof(NextBordEnable), messageHistorys.Of(chat.withId).Count == 1 ? 0.6f : 0.4f);
        // With a reply waiting, the answers would show before the message they respond to, so the
        // reveal calls BeginOptions instead.
        if (!waitingForReply && chat.type == NodeTypes.SelectChat) BeginOptions(chat);
    }

    /// <summary>Space, Enter and Right tap the phone while the conversation is on screen, as they tap the stage elsewhere.</summary>
    private void TakeKeys()
    {
        var events = Orvo.Engine.Input.EventSystem.Of(Loop);
        // On the second node in a row the phone already is the target. Returning here keeps
        // keysBefore at the earlier target instead of overwriting it with the phone.
        if (events.StageTapTarget is not { } target || ReferenceEquals(target, Element)) return;
        keysBefore = target;
        events.StageTapTarget = Element;
    }

    private void GiveKeysBack()
    {
        var events = Orvo.Engine.Input.EventSystem.Of(Loop);
        // The old target returns only if nobody else has taken the taps meanwhile and it still
        // exists.
        if (ReferenceEquals(events.StageTapTarget, Element) && keysBefore is { IsDestroyed: false }) events.StageTapTarget = keysBefore;
        keysBefore = null;
    }

    /// <summary>The partners' entries of the title bar: name, round avatar, or the male or female badge.</summary>
    private void ShowPartners(string? withId)
    {
        if (userInfo is null || userInfoList is null) return;
        // Partner ids are joined by underscores: "a_b" gives two entries, an empty id none.
        var parts = string.IsNullOrEmpty(withId) ? Array.Empty<string>() : withId.Split('_');
        var shown = new List<Element>();
        foreach (var roleId in parts)
        {
            // Each entry is activated before the next search, so one entry is not handed to two
            // partners.
            var entry = userInfoTransList.FirstOrDefault(e => !e.ActiveSelf);
            if (entry is null)
            {
                entry = Element.Instantiate(userInfo, userInfoList);
                userInfoTransList.Add(entry);
            }
            entry.SetActive(true);
            shown.Add(entry);
            var role = NarrixManager.StoryBoard?.GetRole(roleId);
            if (entry.Find("nameText")?.GetComponent<TextLabel>() is { } name) name.Text = role?.name ?? "";
            var male = entry.Find("iconBg/maleIcon");
            var female = entry.Find("iconBg/femaleIcon");
            male?.SetActive(role is not null && role.IsMale);
            female?.SetActive(role is not null && !role.IsMale);
            // An unknown role passes an empty id, which leaves the avatar hidden, and neither
            // badge is shown.
            ShowAvatar(entry, role is null ? "" : roleId);
        }
        // Centred as a row.
        const float spacing = 260f;
        // Offsets are taken from the middle of the row: two partners stand at -130 and 130, three
        // at -260, 0 and 260.
        for (var i = 0; i < shown.Count; i++)
            shown[i].Transform.AnchoredPosition = shown[i].Transform.AnchoredPosition with { X = (i - (shown.Count - 1) / 2f) * spacing };
    }

    private void ShowAvatar(Element entry, string roleId)
    {
        if (entry.Find("iconBg/avatar")?.GetComponent<Image>() is not { } avatar) return;
        // A reused entry may still carry another partner's picture, so it stays hidden until the
        // new one has loaded.
        avatar.Element.SetActive(false);
        if (roleId.Length == 0 || !ChapterNames.IsSafe(roleId)) return;
        var version = openVersion;
        var load = Orvo.Narrix.Util.FileUtil.LoadSpriteAsync(NarrixManager.ChapterRes + "/avatar", roleId);
        OptionTasks.Run(ShowAvatarWhenLoaded(load, avatar, version), "MessageNode.ShowAvatar");
    }

    private async Task ShowAvatarWhenLoaded(Task<Orvo.Engine.Graphics.Sprite?> load, Image avatar, int version)
    {
        var sprite = await load.OnLoop();
        // After the wait the entry may belong to another partner; a missing sprite just leaves the
        // badge visible.
        if (sprite is null || IsDestroyed || version != openVersion) return;
        avatar.Sprite = sprite;
        avatar.Element.SetActive(true);
    }

    /// <summary>Narration and thoughts go to the overlay; true when this node is shown there.</summary>
    private bool ShowOverlay(ChatInfoModel chat)
    {
        TextUINode? overlay = null;
        if (chat.type == NodeTypes.Action) overlay = narration;
        else if (chat.mind)
        {
            // The reader's own thought on the reader's side; anyone else's (the centre too) on the partner's.
            overlay = NarrixManager.StoryBoard?.GetChatPosId(chat) == "left" ? rightThought : leftThought;
        }
        // Decided by the node and not by whether an overlay was found, so the panel opens and true
        // is returned even if the template lacks that overlay.
        var isOverlay = chat.type == NodeTypes.Action || chat.mind;
        if (!isOverlay)
        {
            OptionBg?.SetActive(false);
            buttomInfoRt?.Element.SetActive(true);
            return false;
        }
        OptionBg?.SetActive(true);
        // The bottom bar gives way to the overlay, and answers to a thought then go under
        // OptionBg, see OptionsParent.
        buttomInfoRt?.Element.SetActive(false);
        if (overlay is not null && OptionBg is not null)
        {
            overlay.Element.SetParent(OptionBg);
            // Drawn last among its siblings, the overlay lies above what OptionBg already holds.
            overlay.Element.SetAsLastSibling();
            overlay.Element.SetActive(true);
            overlay.isNewOpen = true;
            // A failing overlay is logged so that the rest of the opening, including the timer for
            // taps, still runs.
            try { overlay.OnOpen(chat); }
            catch (Exception ex) { Log.Exception(ex, "MessageNode overlay OnOpen"); }
        }
        return true;
    }

    /// <summary>Rebuilds the list from the history; true when a chosen answer's reply waits for the reveal.</summary>
    private bool Rebuild(ChatInfoModel opened, bool isMessageNode)
    {
        var board = NarrixManager.StoryBoard;
        var ids = messageHistorys.Of(opened.withId);
        var n = ids.Count;
        var waiting = false;
        var answerWords = 0;
        for (var i = 0; i < n; i++)
        {
            var entry = board?.GetNextChat(ids[i]);
            if (entry is null)
            {
                Log.Warning($"MessageNode: the conversation {opened.withId} remembers node {ids[i]}, which the chapter does not have; it is left out.");
                continue;
            }
            // Narration and thoughts stay in the history but get no bubble, since they appear only
            // in the overlay.
            if (entry.type == NodeTypes.Action || entry.mind) continue;
            if (entry.type == NodeTypes.OptionChat)
            {
                // An answer speaks for the choice before it, so it takes that entry's side and
                // role; without one it goes to the left, the reader's side. The values are written
                // to the entry itself.
                var before = i > 0 ? board!.GetNextChat(ids[i - 1]) : null;
                if (n > 1 && before is not null)
                {
                    entry.pos_id = board!.GetChatPosId(before);
                    entry.role_id = before.role_id;
                }
                else entry.pos_id = "left";
            }
            // A choice without a side is the reader's turn to speak.
            if (entry.type == NodeTypes.SelectChat && string.IsNullOrEmpty(entry.pos_id)) entry.pos_id = "left";
            // A choice without words only offers answers, and an empty bubble would show nothing.
            if (entry.type == NodeTypes.SelectChat && string.IsNullOrWhiteSpace(entry.content)) continue;

            var pos = board?.GetChatPosId(entry) ?? "right";
            var bubble = FindBubble(pos);
            if (bubble is null) continue;
            // LayoutList stacks in child order, and a reused bubble still has its old place among
            // the children. Moving each to the end restores the order of the history.
            bubble.Element.SetAsLastSibling();
            var last = i == n - 1;
            // Only the node opening now can be the reply that waits (after a loop back the old answer and reply just show).
            if (entry.type == NodeTypes.OptionChat && i == n - 2 && ids[n - 1] == opened.id)
            {
                bubble.OnOpen(entry);
                // The reply's reveal is what auto-read times, so the answer's own words are not.
                bubble.OnShow(i, isMessageNode, AdvanceFor(opened), timeWords: false);
                answerWords = (entry.content ?? "").Split(' ').Length;
                waiting = true;
            }
            else if (waiting)
            {
                // This is the entry after the answer, the node opening now. For a history of
                // question, answer, reply, the answer is shown at index 1 and the reply at index 2
                // is filled in but hidden.
                waiting = false;
                Invoke(nameof(OptionNextItemEnable), 0.4f);
                if (nextBordBtn is not null) nextBordBtn.Interactable = false;
                lastMessageItem = bubble;
                replyIndex = n - 1;
                bubble.OnOpen(entry);
                // Filled first and hidden after, so the reveal only has to call OnShow.
                bubble.Hide();
                replyWaiting = true;
                var version = openVersion;
                // Auto-read reveals the reply through the same method as a tap. The version check
                // stops a callback that outlives this opening.
                Orvo.Narrix.Input.InputManager.BeginShowTextUI(answerWords, () => { if (version == openVersion) OnOptionNextItemBtnClick(); }, false);
            }
            else
            {
                bubble.OnOpen(entry);
                bubble.OnShow(i, isMessageNode && last, AdvanceFor(opened));
            }
        }
        // The field and not the local flag: if the node after the answer was skipped above, as a
        // thought is, no bubble waits and taps must not be held back.
        return replyWaiting;
    }

    /// <summary>The auto-read callback of a bubble: it goes on only while its node is still the one open.</summary>
    private Action AdvanceFor(ChatInfoModel opened)
    {
        var version = openVersion;
        return () => { if (version == openVersion && ReferenceEquals(currentChat, opened)) MessageNextBoard(); };
    }

    /// <summary>A hidden bubble of the side, or a new one; centre speakers share the partner's bubbles.</summary>
    private MessageItem? FindBubble(string pos)
    {
        var list = pos == "left" ? leftMessageItems : rightMessageItems;
        // A waiting reply is hidden too but already filled, so it must not be handed out as free.
        return list.FirstOrDefault(b => !b.Element.ActiveSelf && !ReferenceEquals(b, lastMessageItem)) ?? CreateMessageItem(pos);
    }

    private MessageItem? CreateMessageItem(string pos)
    {
        // The sides cross over: the story's "left" is the reader, whose messages use the right
        // bubble; other positions use the left one. ShowOverlay swaps the thoughts in the same
        // way.
        var template = pos == "left" ? rightMessageItem : leftMessageItem;
        if (template is null || messageItemContent is null) return null;
        var copy = Element.Instantiate(template, messageItemContent);
        copy.SetActive(false);
        var item = copy.GetOrAddComponent<MessageItem>();
        item.OnCreate();
        (pos == "left" ? leftMessageItems : rightMessageItems).Add(item);
        return item;
    }

    /// <summary>
    /// Appends the given id, or the current node's when it is empty, to the conversation named by
    /// withId, and saves at once so that a resumed reading finds it. Without a current node nothing
    /// is recorded.
    /// </summary>
    public void AddToHistory(string id)
    {
        if (currentChat is null) return;
        var withId = currentChat.withId ?? "";
        messageHistorys.Append(withId, string.IsNullOrEmpty(id) ? currentChat.id : id);
        messageHistorys.Save(NarrixManager.BookId, NarrixManager.ChapterId);
    }

    private void SetPrompt(string text)
    {
        if (inputText is not null) inputText.Text = text;
    }

    private void NextBordEnable()
    {
        if (nextBordBtn is not null) nextBordBtn.Interactable = true;
    }

    private void OptionNextItemEnable()
    {
        // If auto-read revealed the reply before this timer ran, the button has no work left and
        // stays off.
        if (optionNextItemBtn is null || !replyWaiting) return;
        TypingDots.Show(optionNextItemBtn.Element, true);
        optionNextItemBtn.Interactable = true;
    }

    private void HideReveal()
    {
        if (optionNextItemBtn is null) return;
        optionNextItemBtn.Interactable = false;
        TypingDots.Show(optionNextItemBtn.Element, false);
    }

    /// <summary>A tap on the conversation: complete a typing overlay, or go on.</summary>
    public void NextBord()
    {
        var chat = currentChat;
        // A choice goes on through its answers, not through a tap on the phone.
        if (chat is null || chat.type == NodeTypes.SelectChat) return;
        // While the new-message button is up, a tap does not go on; the button or scrolling to the
        // end removes it first.
        if (newMassageBtn is { ActiveSelf: true }) return;
        if (chat.type == NodeTypes.Action || (chat.type == NodeTypes.Chat && chat.chatType == ChatType.Mind) || chat.mind)
        {
            var shown = nodeTypeList.FirstOrDefault(o => o.Element.ActiveSelf);
            if (shown is null) return;
            // The first tap completes the text that is still typing, and the next one goes on.
            if (shown.isOpenAni)
            {
                shown.CompleteTyping();
                return;
            }
        }
        MessageNextBoard();
    }

    public void MessageNextBoard()
    {
        // Switched off before moving on, so a quick second tap cannot skip a node; the next
        // opening switches it on again.
        if (nextBordBtn is not null) nextBordBtn.Interactable = false;
        Stage.Get<IAutoRead>()?.StopAutoReadActionAndAddClickCount();
        ReadingRoles.NextBoard();
    }

    /// <summary>The reply to the chosen answer appears (a tap on the reveal button, or auto-read).</summary>
    public void OnOptionNextItemBtnClick()
    {
        // The button and auto-read can both arrive here. The first call clears replyWaiting, which
        // turns the second into a no-op.
        if (!replyWaiting || lastMessageItem is null) return;
        replyWaiting = false;
        Stage.Get<IAutoRead>()?.StopAutoReadActionAndAddClickCount();
        HideReveal();
        Invoke(nameof(NextBordEnable), 0.4f);
        var reply = lastMessageItem;
        lastMessageItem = null;
        if (currentChat is { } chat)
        {
            // The callback is made now, so auto-read goes on only if this node is still open when
            // the reply has been read.
            reply.OnShow(replyIndex, true, AdvanceFor(chat));
            // OnOpen held the answers back while the reply was hidden; they start now.
            if (chat.type == NodeTypes.SelectChat) BeginOptions(chat);
        }
        LayoutList();
        // The revealed bubble made the list longer, so it is scrolled into view at the end of the
        // frame.
        OptionTasks.Run(WaitChangeContentPos(openVersion), "MessageNode.WaitChangeContentPos");
    }

    public void OnNewMassageBtnClick()
    {
        newMassageBtn?.SetActive(false);
        OptionTasks.Run(WaitChangeContentPos(openVersion), "MessageNode.WaitChangeContentPos");
    }
}
