/*
 * Builds, refreshes and closes the answers of a choice. BeginOptions stores the node's option ids,
 * asks for the balance and leads to CreateOptions, at once for a thought and after a short pause
 * for the bottom bar. CreateOptionsAsync then fills the pooled optionItems, where item i stands
 * for option id i, growing the pool on demand and hiding the surplus. Steps that resume after an
 * await compare their version with openVersion, so a choice that was left does not fill the items
 * of a newer one.
 */
using System.Numerics;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

// A choice inside the conversation: the answers rise in the bottom bar ("Pick your answer..."), or,
// for a thought, in the overlay; the one taken is written to the history and becomes the reader's
// own message at the next node.
public partial class MessageNode
{
    public const float OptionWidth = 1160f;
    public const float OptionGap = 28f;

    /// <summary>
    /// The openVersion whose answers were last requested; -1 before the first. CreateOptions uses
    /// it to build only once per opening.
    /// </summary>
    private int optionsFor = -1;

    private void BeginOptions(ChatInfoModel chat)
    {
        nodeId = chat.id;
        options = chat.options;
        var version = openVersion;
        // Only a choice needs the balance (its paid answers compare against it).
        NXAPIManager.GetDiamondNumber((_, result) => OnDiamondNumber(result, version));
        if (chat.mind) CreateOptions(version);
        else
        {
            SetPrompt(PickYourAnswer);
            OptionTasks.Run(WaitShowOptionItem(version), "MessageNode.WaitShowOptionItem");
        }
    }

    private async Task WaitShowOptionItem(int version)
    {
        await Wait.Seconds(0.2f, this);
        // The conversation may have been reopened or destroyed during the pause.
        if (version != openVersion || IsDestroyed) return;
        CreateOptions(version);
    }

    /// <summary>
    /// The answer can arrive before or after the items are filled, so it goes both to the field,
    /// which later items copy, and to the items that exist already.
    /// </summary>
    private void OnDiamondNumber(string result, int version)
    {
        if (OptionUINode.ReadDiamondNumber(result) is not { } balance)
        {
            Log.Warning("Not Found Get Diamond Number");
            return;
        }
        diamondNum = balance;
        foreach (var item in optionItems) item.diamondNum = balance;
    }

    private void CreateOptions(int version)
    {
        if (optionsFor == version) return;
        optionsFor = version;
        OptionTasks.Run(CreateOptionsAsync(version), "MessageNode.CreateOptions");
    }

    private async Task CreateOptionsAsync(int version)
    {
        var chat = currentChat;
        var board = NarrixManager.StoryBoard;
        var ids = options;
        // With no id leading to an existing node there would be nothing to tap, so the story
        // follows next_id instead of waiting.
        if (chat is null || ids is null || ids.Count == 0 || !ids.Any(id => board?.GetNextChat(id) is not null))
        {
            Log.Warning($"Choice {chat?.id} has no option that exists; following its next_id \"{chat?.next_id}\".");
            if (chat is not null) NarrixManager.NextBoard(chat.next_id);
            return;
        }
        var parent = OptionsParent;
        if (parent is null || OptionBg is null) return;
        OptionBg.SetActive(chat.mind);
        // Grows by 0.2 seconds per answer: three answers give 1.2. CloseOptions waits by the same
        // formula.
        var time = ids.Count * 0.2f + 0.6f;
        var shown = 0;
        for (var i = 0; i < ids.Count; i++)
        {
            if (version != openVersion || IsDestroyed) return;
            // Items are created only when the pool is too short. Loading may take frames, hence
            // the version check on both sides of it.
            if (i >= optionItems.Count && await CreateOptionItem() is null) return;
            if (version != openVersion || IsDestroyed) return;
            var item = optionItems[i];
            // The board cannot be null here: the check above found at least one option through it.
            var option = board!.GetNextChat(ids[i]);
            if (option is null)
            {
                Log.Warning("Option Not Found of " + ids[i]);
                // A missing option still uses up its item, hidden, so that item i keeps matching
                // id i.
                item.Element.SetActive(false);
                continue;
            }
            item.Element.SetParent(parent);
            item.Element.SetActive(true);
            // Items are reused, and CloseOptions reads this flag to find the chosen one.
            item.IsSelected = false;
            item.parentChat = chat;
            item.position = i;
            item.maxNum = ids.Count;
            item.diamondNum = diamondNum;
            // At most OptionWidth, with 80 units spared: a parent 1000 wide gives 920, one 1400
            // wide gives 1160. A parent without a width yet counts as 1160 and gives 1080.
            item.SetItemWidth(MathF.Min(OptionWidth, (parent.Transform.Rect.Width > 0 ? parent.Transform.Rect.Width : OptionWidth) - 80));
            item.SetNextboardTime(time);
            item.OnOpen(option);
            item.NodeId = nodeId;
            item.IsCanClickAction = SetItemsCanClick;
            item.MemberEnterAction = MemberEnter;
            item.AddToHistoryAction = AddToHistory;
            shown++;
        }
        // After a choice of four, a choice of two hides items 2 and 3.
        for (var i = ids.Count; i < optionItems.Count; i++) optionItems[i].Element.SetActive(false);
        sortOptions = OptionPrices.SortByPrice(ids);
        for (var k = 0; k < sortOptions.Count; k++)
        {
            // Matches by id, because price order differs from item order. Each number joins
            // userPreferNums before the next is worked out, so the sequence matters.
            foreach (var item in optionItems.Take(ids.Count))
            {
                if (!item.Element.ActiveSelf || !item.IsEqualOptionId(sortOptions[k])) continue;
                var value = UserPreference.GetUserPreferNum(sortOptions, k, userPreferNums);
                userPreferNums.Add(value);
                item.SetUserPreferNum(value);
            }
        }
    }

    /// <summary>
    /// Adds one hidden item, anchored at the bottom centre, to the pool. Returns null when the
    /// template fails to load or the node is gone, which ends the caller's loop.
    /// </summary>
    private async Task<OptionItem?> CreateOptionItem()
    {
        var path = UINodeManager.AttributeOf(typeof(OptionItem))?.NodePath ?? "Prefabs/Node/OptionItem";
        var load = Orvo.Narrix.Util.ExtensionsResources.LoadResourcesAsync<Template>(path);
        var template = await load.OnLoop();
        if (IsDestroyed || OptionBg is null) return null;
        if (template?.Instantiate(OptionBg) is not { } element)
        {
            Log.Error($"Template {path} of OptionItem cannot be loaded; the option is not shown.");
            return null;
        }
        var item = element.GetComponent<OptionItem>() ?? element.AddComponent<OptionItem>();
        item.OnCreate();
        var rt = element.Transform;
        rt.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        rt.Pivot = new Vector2(0.5f, 0);
        element.SetActive(false);
        optionItems.Add(item);
        return item;
    }

    public void SetItemsCanClick(bool isCan)
    {
        foreach (var item in optionItems) item.SetIsCanClick(isCan);
    }

    public void MemberEnter()
    {
        var version = openVersion;
        NXAPIManager.MemberEnter((_, result) =>
        {
            // Applied even if the conversation has moved on; only the refresh of the open items
            // depends on the version.
            OptionUINode.ApplyMemberAnswer(result);
            if (version != openVersion) return;
            foreach (var item in optionItems)
                if (item.Element.ActiveSelf && item.isOpen) item.UpItemMemberInfo();
        });
    }

    /// <summary>The answers' exit: the chosen one last, one after another; then they hide.</summary>
    private async Task CloseOptions()
    {
        // Stays 0 when no item is selected. Each item is given the index before the first OnClose
        // call.
        var selected = 0;
        for (var i = 0; i < optionItems.Count; i++)
            if (optionItems[i].IsSelected) selected = i;
        foreach (var item in optionItems) item.SelectedIndex = selected;
        for (var i = optionItems.Count - 1; i >= 0; i--) optionItems[i].OnClose();
        await Wait.Seconds((options?.Count ?? 0) * 0.2f + 0.6f, this);
        if (IsDestroyed) return;
        // A later choice may already have opened some of them again.
        foreach (var item in optionItems)
            if (!item.isOpen) item.Element.SetActive(false);
    }
}
