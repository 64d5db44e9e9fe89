/*
 * Runs one choice of the story: OnOpen lays out the bubble and starts the typing, TypingComplete
 * starts CreateOptions, which fills a pool of option items, and OnClose plays them out and hides
 * the element. The steps after the typing are asynchronous and share the pool, the bubble and the
 * current chat. Each one therefore carries the openVersion it started with and stops once
 * BeginOpen has raised it. OnCreate must run first, since it finds the template's parts and
 * records the resting position and size that later openings return to.
 */
using System.Numerics;
using System.Text.Json;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// A choice: the question types out in its bubble, then the options rise from the bottom one after
/// another; the one the reader takes (and, when it costs something, pays for) decides the way on.
/// </summary>
[Node("Prefabs/Node/OptionUINode")]
public class OptionUINode : TextUINode
{
    protected override float OffsetHeight { get; set; } = 120f;
    protected override float OneTextOffsetY { get; set; } = 5f;

    /// <summary>
    /// The block that holds both the bubble and the option items; it is what slides up when the
    /// options need more room.
    /// </summary>
    protected RectTransform? contentRect;
    /// <summary>
    /// The block's Y in the template, read once in OnCreate. WaitSetPos may move the block, so
    /// BeginOpen and SetAlertArrow go back to this value.
    /// </summary>
    protected float contentAnchoredPositionY;
    protected Image? alertImage;
    protected Vector2 originalSize;
    protected RectTransform? layout, nameBg;
    protected TextLabel? nameText;
    protected Element? mindObj, normalBg, voiceOverBg, actionBg;
    private Image? normalImage, voiceImage;
    protected RectTransform? parentRt;
    protected ChatInfoModel? currentChat;
    protected string nodeId = "";
    protected List<string>? options;
    protected List<string> sortOptions = new();
    /// <summary>
    /// A pool that only grows: items are hidden and reused between choices. Index i serves option i
    /// of the open choice, so the order here must match the story order.
    /// </summary>
    public readonly List<OptionItem> optionItems = new();
    /// <summary>
    /// Percentages given so far in this opening, dearest option first. UserPreference reads the
    /// first two to work out remainders, so BeginOpen has to empty the list.
    /// </summary>
    protected List<int> userPreferNums = new();
    protected long diamondNum;

    protected override Image? normalBgImage => normalImage;
    protected override Image? voiceOverBgImage => voiceImage;

    // Each opening owns its option creation and its close; a later opening makes them stale.
    protected int openVersion;
    /// <summary>
    /// The openVersion whose options were already started; -1 matches no opening, as versions count
    /// up from 0.
    /// </summary>
    private int optionsCreatedFor = -1;
    /// <summary>
    /// The preloading started by OnCreate; CreateOptions waits for it before it touches the pool.
    /// </summary>
    private Task? creatingItems;

    /// <summary>The items shown for the open choice, in story order.</summary>
    public IEnumerable<OptionItem> ShownItems => optionItems.Where(i => i.Element.ActiveSelf && i.isOpen);

    /// <summary>
    /// CloseAsync leaves currentChat set, so this still gives the last choice's id after a close.
    /// </summary>
    public string? OpenNodeId => currentChat?.id;

    /// <summary>The class of the option items this presenter makes.</summary>
    protected virtual Type ItemType => typeof(OptionItem);

    public override void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        parentRt = Element.Parent?.Transform;
        contentRect = Element.Find("Content")?.Transform;
        contentAnchoredPositionY = contentRect?.AnchoredPosition.Y ?? 0;
        var alert = contentRect?.Element.Find("Alert");
        ContentBgRt = alert?.Transform;
        alertImage = alert?.GetComponent<Image>();
        // Recorded before any text is shown; CloseAsync puts the bubble back to this size for the
        // next opening.
        originalSize = ContentBgRt?.SizeDelta ?? Vector2.Zero;
        OriginalWidth = originalSize.X;
        ContentText = alert?.Find("ContentText")?.GetComponent<TextLabel>();
        if (ContentText is not null) ContentText.Text = "";
        layout = alert?.Find("Layout")?.Transform;
        nameBg = layout?.Element.Find("NameBg")?.Transform;
        nameText = layout?.Element.Find("NameBg/NameText")?.GetComponent<TextLabel>();
        if (nameText is not null) nameText.Text = "";
        mindObj = contentRect?.Element.Find("Alert/Mind");
        normalBg = contentRect?.Element.Find("Alert/NormalBg");
        voiceOverBg = contentRect?.Element.Find("Alert/VoiceOverBg");
        actionBg = contentRect?.Element.Find("Alert/Action");
        normalImage = normalBg?.GetComponent<Image>();
        voiceImage = voiceOverBg?.GetComponent<Image>();
        // Only logged: the later steps check these parts for null and skip what they cannot do.
        if (contentRect is null || alert is null || ContentText is null)
            Log.Error($"{GetType().Name}: the template lacks \"Content\", \"Content/Alert\" or \"Content/Alert/ContentText\"");
        userPreferNums = new List<int>();
        creatingItems = PreCreateItems();
        Init();
    }

    /// <summary>
    /// Loads three items one after another, so that a usual choice need not wait for templates. It
    /// stops at the first failure; CreateOptions makes whatever is still lacking.
    /// </summary>
    private async Task PreCreateItems()
    {
        for (var i = 0; i < 3; i++)
        {
            var creating = CreateOptionItem(ItemType);
            if (await creating.OnLoop() is null || IsDestroyed) return;
        }
    }

    /// <summary>Makes one more (hidden) item from the item class's template, under the block.</summary>
    protected async Task<OptionItem?> CreateOptionItem(Type type)
    {
        if (UINodeManager.AttributeOf(type) is not { } attribute)
        {
            Log.Error("Not Found Popup of " + type.FullName);
            return null;
        }
        var load = Orvo.Narrix.Util.ExtensionsResources.LoadResourcesAsync<Orvo.Engine.Resources.Template>(attribute.NodePath);
        var template = await load.OnLoop();
        // The presenter may have been destroyed while the template loaded, so this is checked
        // before anything is instantiated under the block.
        if (IsDestroyed || contentRect is null) return null;
        if (template is null || template.Instantiate(contentRect.Element) is not { } element)
        {
            Log.Error($"Template {attribute.NodePath} of {type.Name} cannot be loaded; the option is not shown.");
            return null;
        }
        // Uses the component the template already carries and adds one only when it has none, so
        // an element does not end up with two.
        var item = element.GetComponent(type) as OptionItem ?? element.AddComponent(type) as OptionItem;
        if (item is null) { Element.Destroy(element); return null; }
        // The item joins the pool last, once it is set up and hidden, so loops over optionItems do
        // not meet a half-made one.
        item.OnCreate();
        element.SetActive(false);
        optionItems.Add(item);
        return item;
    }

    /// <summary>What every opening of a choice does first: a new opening, the block back in place, the speaker's name.</summary>
    protected void BeginOpen(ChatInfoModel chat)
    {
        // Raised before anything else changes, so that pending creation, sliding and closing of
        // the previous opening see a different number and stop.
        openVersion++;
        userPreferNums.Clear();
        if (contentRect is not null) TriggerGuide("OptionSelect", contentRect);
        currentChat = chat;
        if (contentRect is not null)
        {
            // The slide of WaitSetPos has the block as its target; left running, it would go on
            // moving the block after the reset below.
            Tween.Kill(contentRect);
            contentRect.AnchoredPosition = contentRect.AnchoredPosition with { Y = contentAnchoredPositionY };
        }
        Element.SetActive(true);
        ContentBgRt?.Element.SetActive(true);
        nodeId = chat.id;
        foreach (var item in optionItems)
            if (!item.isOpen) item.Element.SetActive(false);
        SetName(chat.role_id);
    }

    public override void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        BeginOpen(chat);
        // Needs BeginOpen to have run, because SetAlertArrow decides by currentChat. Without a
        // story board the bubble goes left.
        SetAlertArrow(NarrixManager.StoryBoard?.GetChatPosId(chat) ?? "left");
        options = chat.options;
        var isAction = chat.select_type == SelectType.Action;
        mindObj?.SetActive(chat.chatType == ChatType.Mind);
        normalBg?.SetActive(chat.chatType == ChatType.Normal && chat.select_type == SelectType.Normal);
        voiceOverBg?.SetActive(chat.chatType == ChatType.VoiceOver);
        actionBg?.SetActive(isAction);
        layout?.Element.SetActive(!isAction);
        if (layout is not null)
        {
            // 330 (214 for a voice-over) from the bubble's leading edge, centred on its top edge.
            var fromEdge = chat.chatType == ChatType.VoiceOver ? 214f : 330f;
            // Distance from the bubble's leading edge to its pivot, which turns the offset into a
            // local X. A bubble 800 wide with pivot 0.5 gives 400, so the name sits at 330 - 400 =
            // -70, or at -186 for a voice-over.
            var edge = ContentBgRt is { } bubble ? bubble.SizeDelta.X * bubble.Pivot.X : 0;
            layout.LocalPosition = new Vector3(fromEdge - edge, 0, 0);
        }
        // Made transparent rather than inactive, because the text, the name and the other
        // backgrounds are children of this image's element.
        if (alertImage is not null)
            alertImage.Color = isAction || chat.chatType == ChatType.Mind ? Color.White : Color.White.WithAlpha(0);
        if (ContentText is not null)
            ContentText.Color = chat.chatType == ChatType.VoiceOver ? new Color(1, 1, 1, 0.94f) : Color.Hex("#26262E");
        var version = openVersion;
        NXAPIManager.GetDiamondNumber((_, result) => OnDiamondNumber(result, version));
        // An element that is not active in the hierarchy skips the typing and goes straight to
        // creating the options.
        if (Element.ActiveInHierarchy) ShowContent(chat.content);
        else TypingComplete();
    }

    /// <summary>
    /// The answer may come before or after the items are filled: the field serves CreateOptions
    /// later, the loop updates items that already exist. An unreadable answer keeps the previous
    /// balance.
    /// </summary>
    protected void OnDiamondNumber(string result, int version)
    {
        if (ReadDiamondNumber(result) is not { } balance)
        {
            Log.Warning("Not Found Get Diamond Number");
            return;
        }
        diamondNum = balance;
        foreach (var item in optionItems) item.diamondNum = balance;
    }

    /// <summary>The balance in a "nx_get_diamond_number" answer; none without a usable "diamond_number".</summary>
    public static long? ReadDiamondNumber(string? result)
    {
        if (string.IsNullOrEmpty(result)) return null;
        try
        {
            using var doc = JsonDocument.Parse(result);
            // The kind is tested first because TryGetProperty throws on a root that is not an
            // object, and that exception is not a JsonException.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("diamond_number", out var v)) return null;
            // Takes the number quoted or bare: "120" and 120 both give 120. A bare number is
            // parsed from its raw text, so 12.5 or 1e2 gives null.
            var text = v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Number ? v.GetRawText() : null;
            return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        catch (JsonException) { return null; }
    }

    protected void SetName(string? roleId)
    {
        if (nameText is null) return;
        if (string.IsNullOrEmpty(roleId))
        {
            nameText.Text = "";
            nameBg?.Element.SetActive(false);
            return;
        }
        var role = NarrixManager.StoryBoard?.GetRole(roleId);
        nameText.Text = role is null ? "" : role.GetRoleName().ToUpperInvariant();
        if (nameBg is not null)
        {
            // CloseAsync flattens the plate to a Y scale of 0; without this reset the name would
            // stay invisible from the second opening on.
            nameBg.LocalScale = Vector3.One;
            // Text width plus 64, but at least 160: a name 80 wide gets 160, one 200 wide gets
            // 264.
            nameBg.SizeDelta = nameBg.SizeDelta with { X = MathF.Max(160, nameText.PreferredWidth + 64) };
            if (nameBg.GetComponent<Image>() is { } plate) plate.Color = ChatUINode.NameColour(roleId);
            // A role that the story board does not know leaves the text empty, and the plate is
            // then hidden too.
            nameBg.Element.SetActive(nameText.Text.Length > 0);
        }
    }

    /// <summary>"1"/"left" left, "0"/"center" centre, "2"/"right" right; anything else counts as left.</summary>
    public static PosType ConvertToLocation(string? pos) => pos switch
    {
        "0" or "center" => PosType.Center,
        "2" or "right" => PosType.Right,
        _ => PosType.Left,
    };

    protected void SetAlertArrow(string pos)
    {
        // An action choice ignores the position: the block is centred and mirroring left by an
        // earlier right-hand speaker is undone.
        if (currentChat?.select_type == SelectType.Action)
        {
            if (contentRect is not null)
            {
                contentRect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
                contentRect.Pivot = new Vector2(0.5f, 1);
                contentRect.LocalPosition = contentRect.LocalPosition with { X = 0 };
            }
            FlipX(ContentBgRt, 1);
            FlipX(ContentText?.Transform, 1);
            FlipX(nameText?.Transform, 1);
            return;
        }
        var location = ConvertToLocation(pos);
        // Only Right mirrors the bubble; Center is laid out like Left.
        var s = location == PosType.Right ? -1f : 1f;
        var w = parentRt?.Width ?? Canvas.ReferenceWidth;
        // A special scene keeps the block where it is and takes only the mirroring below.
        if (!NarrixManager.IsSpecialScene(currentChat) && contentRect is not null)
        {
            var ax = location == PosType.Right ? 1f : 0f;
            contentRect.SetAnchors(new Vector2(ax, 0), new Vector2(ax, 0));
            contentRect.Pivot = new Vector2(ax, 1);
            contentRect.AnchoredPosition = contentRect.AnchoredPosition with { Y = contentAnchoredPositionY };
            // Puts the pivot, which is the block's outer edge, 60 beyond half the width: with a
            // width of 1080 that is -600 on the left and 600 on the right.
            contentRect.LocalPosition = contentRect.LocalPosition with { X = (-w / 2 - 60) * s };
        }
        // The text and the name lie inside the bubble, so they are flipped as well: -1 times -1
        // lets them read normally. The option items hang under the block, outside the bubble, and
        // are not mirrored.
        FlipX(ContentBgRt, s);
        FlipX(ContentText?.Transform, s);
        FlipX(nameText?.Transform, s);
    }

    /// <summary>
    /// Sets the sign instead of toggling it, so repeated calls with the same s change nothing. A
    /// scale of 0 counts as 1, since 0 could not carry a sign.
    /// </summary>
    private static void FlipX(RectTransform? rt, float s)
    {
        if (rt is null) return;
        var sc = rt.LocalScale;
        rt.LocalScale = new Vector3(s * MathF.Abs(sc.X == 0 ? 1 : sc.X), sc.Y, sc.Z);
    }

    protected override void TypingComplete()
    {
        base.TypingComplete();
        // Lets each opening create its options once, however often the typing reports its end, and
        // does nothing before the first opening.
        if (optionsCreatedFor == openVersion || currentChat is null) return;
        optionsCreatedFor = openVersion;
        OptionTasks.Run(CreateOptions(options, openVersion), "OptionUINode.CreateOptions");
    }

    private async Task CreateOptions(List<string>? ids, int version)
    {
        var chat = currentChat;
        var board = NarrixManager.StoryBoard;
        // Without a story board this is 0, so getting past the check below also proves that board
        // is not null.
        var usable = ids?.Count(id => board?.GetNextChat(id) is not null) ?? 0;
        if (chat is null || ids is null || ids.Count == 0 || usable == 0)
        {
            // Nothing to choose: the story goes on by the choice's own next id.
            Log.Warning($"Choice {chat?.id} has no option that exists; following its next_id \"{chat?.next_id}\".");
            if (chat is not null && version == openVersion) NarrixManager.NextBoard(chat.next_id);
            return;
        }
        // Preloading and the loop below both append to optionItems; running together they could
        // make surplus items and upset the indexes.
        if (creatingItems is { IsCompleted: false } pending) await Wait.Until(() => pending.IsCompleted, this);
        for (var i = 0; i < ids.Count; i++)
        {
            // Checked on every round and again after a creation, because each await lets a new
            // opening take over the same items.
            if (version != openVersion || IsDestroyed) return;
            if (i >= optionItems.Count)
            {
                var creating = CreateOptionItem(ItemType);
                if (await creating.OnLoop() is null) return;
                if (version != openVersion || IsDestroyed) return;
            }
            var option = board!.GetNextChat(ids[i]);
            var item = optionItems[i];
            if (option is null)
            {
                // Nothing to show or take: the card stays away rather than show the last choice's text.
                Log.Warning("Option Not Found of " + ids[i]);
                // The slot stays reserved for the missing option, so later options keep the item
                // and position of their own index.
                item.Element.SetActive(false);
                continue;
            }
            item.Element.SetActive(true);
            // Counting starts at 1, which lines the options up in story order behind the block's
            // first child.
            item.Element.SiblingIndex = i + 1;
            // Items are reused, and CloseAsync looks for this flag to find the option taken.
            item.IsSelected = false;
            item.parentChat = chat;
            item.position = i;
            // Counts the listed ids, including any that do not exist.
            item.maxNum = ids.Count;
            item.diamondNum = diamondNum;
            item.OnOpen(option);
            item.NodeId = nodeId;
            item.IsCanClickAction = SetItemsCanClick;
            item.MemberEnterAction = MemberEnter;
        }
        // Hides what a longer choice left behind: after four options, a choice of two hides items
        // 2 and 3.
        for (var i = ids.Count; i < optionItems.Count; i++) optionItems[i].Element.SetActive(false);
        OptionTasks.Run(WaitSetPos(version), "OptionUINode.WaitSetPos");
        // Percentages are handed out dearest first, because later ones are worked out from earlier
        // ones. With prices 0 and 30, the 30 comes first and may draw 80; the free option then
        // gets 100 - 80 = 20.
        sortOptions = OptionPrices.SortByPrice(ids);
        for (var k = 0; k < sortOptions.Count; k++)
        {
            foreach (var item in optionItems.Take(ids.Count))
            {
                // The sorted list has lost the story positions, so the item is found again by its
                // option id; hidden items get no percentage.
                if (!item.Element.ActiveSelf || !item.IsEqualOptionId(sortOptions[k])) continue;
                var value = UserPreference.GetUserPreferNum(sortOptions, k, userPreferNums);
                userPreferNums.Add(value);
                item.SetUserPreferNum(value);
            }
        }
    }

    /// <summary>Slides the whole block up when it is taller than the room below its top.</summary>
    private async Task WaitSetPos(int version)
    {
        await Wait.Seconds(0.2f, this);
        if (version != openVersion || IsDestroyed || contentRect is null) return;
        // The layout must be brought up to date first, or the height would not yet include the
        // items just shown.
        UISystem.Of(Loop).RunLayout();
        var height = contentRect.Rect.Height;
        // With the bottom anchors and top pivot that SetAlertArrow sets, Y is the height of the
        // block's top above the parent's bottom. At Y 500 and height 700 the lowest 200 would be
        // cut off, so the block rises to 700. Naming the block as target lets BeginOpen stop the
        // slide.
        if (contentRect.AnchoredPosition.Y < height)
            contentRect.TweenAnchorPos(new Vector2(contentRect.AnchoredPosition.X, height), 0.4f).SetTarget(contentRect);
    }

    /// <summary>
    /// Given to each item as IsCanClickAction, so that one item can lock or free all of them
    /// together.
    /// </summary>
    public void SetItemsCanClick(bool isCan)
    {
        foreach (var item in optionItems) item.SetIsCanClick(isCan);
    }

    /// <summary>Asks the host to offer membership; its answer refreshes every shown item.</summary>
    public void MemberEnter()
    {
        var version = openVersion;
        NXAPIManager.MemberEnter((_, result) =>
        {
            // Applied even when the choice has changed since, because membership belongs to the
            // reader and not to this opening; only the refresh of the items depends on the
            // version.
            ApplyMemberAnswer(result);
            if (version != openVersion) return;
            foreach (var item in optionItems)
                if (item.Element.ActiveSelf && item.isOpen) item.UpItemMemberInfo();
        });
    }

    /// <summary>Takes the membership values the host reports; absent keys keep theirs.</summary>
    public static void ApplyMemberAnswer(string? result)
    {
        if (string.IsNullOrEmpty(result)) return;
        try
        {
            using var doc = JsonDocument.Parse(result);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            if (OptionItem.PayOptionModel.Int(root, "member_status") is { } status) NarrixManager.MemberStatus = status;
            // The host sends a whole percentage and the manager holds a factor: 85 becomes 0.85,
            // which OptionPrices.DiscountPercent turns back into 85.
            if (OptionItem.PayOptionModel.Int(root, "member_discount") is { } discount) NarrixManager.MemberDiscount = discount / 100f;
            if (OptionItem.PayOptionModel.Int(root, "freeOptionCount") is { } fo) NarrixManager.FreeOptionCount = fo;
            if (OptionItem.PayOptionModel.Int(root, "freeMaterialCount") is { } fm) NarrixManager.FreeMaterialCount = fm;
        }
        catch (JsonException ex)
        {
            Log.Warning("Membership answer is not JSON: " + ex.Message);
        }
    }

    /// <summary>
    /// Returns at once while the closing goes on; the element is hidden only at the end of
    /// CloseAsync.
    /// </summary>
    public override void OnClose() => OptionTasks.Run(CloseAsync(openVersion), "OptionUINode.OnClose");

    private async Task CloseAsync(int version)
    {
        StopTypingText();
        // Stays 0 when no item was selected, so the first item then counts as the selected one.
        var selected = 0;
        for (var i = 0; i < optionItems.Count; i++)
            if (optionItems[i].IsSelected) selected = i;
        // All items learn the selected index before the first of them closes.
        foreach (var item in optionItems) item.SelectedIndex = selected;
        for (var i = optionItems.Count - 1; i >= 0; i--) optionItems[i].OnClose();
        // Leaves time for the items to close, longer with more options: three give 3 × 0.2 + 0.6 =
        // 1.2 seconds. This reads options, so the list may be dropped only afterwards.
        await Wait.Seconds((options?.Count ?? 0) * 0.2f + 0.6f, this);
        // A choice opened during the wait uses the same bubble and texts; clearing them now would
        // blank the new one.
        if (version != openVersion || IsDestroyed) return;
        if (nameText is not null) nameText.Text = "";
        if (ContentText is not null) ContentText.Text = "";
        CloseBGAni();
        await Wait.Seconds(0.2f, this);
        if (version != openVersion || IsDestroyed) return;
        if (nameBg is not null) nameBg.LocalScale = new Vector3(1, 0, 1);
        options = null;
        if (ContentBgRt is not null) ContentBgRt.SizeDelta = originalSize;
        ContentBgRt?.Element.SetActive(false);
        Element.SetActive(false);
    }

}
