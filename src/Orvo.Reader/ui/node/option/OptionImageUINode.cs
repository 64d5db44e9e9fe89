/*
 * Runs a picture choice: OnOpen fills the question and the speaker plate, orders the options by
 * price, opens the picture tiles and selects the first option. That first selection and later taps
 * both go through ChangeItemStatus, which loads the chosen option into the one shared OptionItem
 * and moves the highlight between the tiles. OnCreate has to run before OnOpen, because it finds
 * the tiles and the shared item in the template. OnOpen raises openVersion, and the late steps
 * (diamond balance, member refresh, delayed hide) compare it so that they do not touch a newer
 * choice.
 */
using System.Numerics;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// A choice shown as up to three pictures, dearest first and preselected; one shared option item
/// under them shows the selected option's text, price and member state and confirms it.
/// </summary>
[Node("Prefabs/Node/OptionImageUINode")]
public class OptionImageUINode : Component, IUINode
{
    public const int MaxPictures = 3;

    public readonly List<OptionImageItem> optionImageItemLst = new();
    protected TextLabel? contentText;
    protected RectTransform? contentTextRect;
    protected Element? nameInfo;
    protected TextLabel? nameText;
    protected RectTransform? nameTextRect;
    public OptionItem? optionItem;
    protected ChatInfoModel? currentChat;
    protected string resPath = "";
    protected List<string> sortOptions = new();
    /// <summary>
    /// Runs parallel to sortOptions: the number at index k belongs to the option at index k.
    /// </summary>
    protected List<int> userPreferNums = new();
    private int openVersion;

    public string? OpenNodeId => currentChat?.id;

    public void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        optionImageItemLst.Clear();
        // The order of the names matters, since the tile at index i shows the option at index i of
        // sortOptions. A missing element is skipped and the later ones move up: without
        // itemImage2, itemImage3 gets index 1 and with it the second option and that index's
        // position.
        foreach (var name in new[] { "itemImage1", "itemImage2", "itemImage3" })
        {
            var e = Element.Find(name);
            if (e is null) { Log.Error($"{GetType().Name}: the template lacks \"{name}\""); continue; }
            var item = e.GetComponent<OptionImageItem>() ?? e.AddComponent<OptionImageItem>();
            item.OnCreate();
            item.CanSelect = CanSelect;
            optionImageItemLst.Add(item);
        }
        contentText = Element.Find("optionInfo/contentText")?.GetComponent<TextLabel>();
        contentTextRect = contentText?.Transform;
        nameInfo = Element.Find("optionInfo/nameInfo");
        nameText = nameInfo?.Find("nameText")?.GetComponent<TextLabel>();
        nameTextRect = nameText?.Transform;
        var shared = Element.Find("optionInfo/OptionItem");
        if (shared is not null)
        {
            optionItem = shared.GetComponent<OptionItem>() ?? shared.AddComponent<OptionItem>();
            optionItem.OnCreate();
            optionItem.SetIsCanClickFunc(_ => { });
        }
        else Log.Error($"{GetType().Name}: the template lacks \"optionInfo/OptionItem\"");
        userPreferNums = new List<int>();
    }

    // Pictures take no tap while the shared item waits for the host or has confirmed.
    private bool CanSelect() => optionItem is not { IsSelected: true } && optionItem?.isOpen != false;

    public void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        var version = ++openVersion;
        resPath = NarrixManager.ChapterRes + "/item";
        userPreferNums.Clear();
        Element.SetActive(true);
        currentChat = chat;
        var board = NarrixManager.StoryBoard;
        if (contentText is not null)
        {
            contentText.Text = ChatInfoModelExtension.ReplaceRoleNames(chat.content, board, chat.id);
            if (contentTextRect is not null)
            {
                // The wrapped height depends on the width, so it is measured after the text is set
                // and at the label's current width. A height of 240 makes the label 240 high and
                // the card 340.
                var height = contentText.GetPreferredHeight(contentTextRect.Width);
                contentTextRect.SizeDelta = contentTextRect.SizeDelta with { Y = height };
                // The card behind the question grows with it.
                if (Element.Find("optionInfo/Question")?.Transform is { } card) card.SizeDelta = card.SizeDelta with { Y = height + 100 };
            }
        }
        // Hidden first and shown again only for a role with a name, so the speaker of an earlier
        // choice does not stay on a node that has none.
        nameInfo?.SetActive(false);
        if (!string.IsNullOrEmpty(chat.role_id) && board?.GetRole(chat.role_id) is { } role && role.GetRoleName().Length > 0 && nameText is not null)
        {
            nameInfo?.SetActive(true);
            nameText.Text = role.GetRoleName().ToUpperInvariant();
            if (nameTextRect is not null) nameTextRect.SizeDelta = nameTextRect.SizeDelta with { X = nameText.PreferredWidth };
            if (nameInfo?.GetComponent<Image>() is { } plate) plate.Color = ChatUINode.NameColour(chat.role_id);
        }
        var ids = chat.options ?? new List<string>();
        sortOptions = OptionPrices.SortByPrice(ids);
        if (sortOptions.Count > MaxPictures && NarrixManager.IsDebug == 1)
            Log.Warning($"Picture choice {chat.id} has {sortOptions.Count} options; only the {MaxPictures} dearest are shown: "
                + string.Join(", ", sortOptions.Skip(MaxPictures)) + " left out.");
        // Cut before the preference numbers are worked out, so these cover the shown options only:
        // of five options three remain, at indexes 0 to 2.
        if (sortOptions.Count > MaxPictures) sortOptions = sortOptions.Take(MaxPictures).ToList();
        // Each call is given the numbers found so far, so the loop has to run in index order.
        for (var k = 0; k < sortOptions.Count; k++) userPreferNums.Add(UserPreference.GetUserPreferNum(sortOptions, k, userPreferNums));
        for (var i = 0; i < optionImageItemLst.Count; i++)
        {
            var item = optionImageItemLst[i];
            // Tiles beyond the options are hidden: two options with three tiles close the third,
            // and ChangeItemStatus then passes over it because it is inactive.
            if (i >= sortOptions.Count) { item.OnClose(); continue; }
            item.OnOpen(board?.GetNextChat(sortOptions[i]));
            item.SetSelectCallback(ChangeItemStatus);
            SetOptionImageItemPos(i, sortOptions.Count);
        }
        // Reset before asking the host, so the balance of an earlier choice is not carried over
        // while the answer is outstanding.
        if (optionItem is not null) optionItem.diamondNum = 0;
        NXAPIManager.GetDiamondNumber((_, result) =>
        {
            if (OptionUINode.ReadDiamondNumber(result) is not { } balance) { Log.Warning("Not Found Get Diamond Number"); return; }
            if (version == openVersion && optionItem is not null) optionItem.diamondNum = balance;
        });
        if (sortOptions.Count > 0) ChangeItemStatus(sortOptions[0]);
        else
        {
            // With no option there is nothing to confirm, so the story moves on at once instead of
            // leaving the reader before an empty panel.
            Log.Warning($"Picture choice {chat.id} has no option; following its next_id \"{chat.next_id}\".");
            NarrixManager.NextBoard(chat.next_id);
        }
    }

    /// <summary>
    /// Where each tile stood when it was first placed, stored before the code moves it. The third
    /// tile, which has no fixed coordinates below, is put back there.
    /// </summary>
    private readonly Dictionary<int, Vector3> templatePositions = new();

    private void SetOptionImageItemPos(int index, int count)
    {
        var t = optionImageItemLst[index].Transform;
        if (!templatePositions.ContainsKey(index)) templatePositions[index] = t.LocalPosition;
        // One picture stands alone at y 170. Two stand one above the other at 580 and 146. With
        // three, the second moves left to x -285 and the third keeps its template place.
        t.LocalPosition = index switch
        {
            0 => count == 1 ? new Vector3(0, 170, 0) : new Vector3(0, 580, 0),
            1 => count == 2 ? new Vector3(0, 146, 0) : new Vector3(-285, 146, 0),
            _ => templatePositions[index],
        };
    }

    /// <summary>Selects the picture of <paramref name="optionId"/> and shows its option below.</summary>
    public void ChangeItemStatus(string optionId)
    {
        var chat = currentChat;
        if (chat is null || optionItem is null) return;
        var option = NarrixManager.StoryBoard?.GetNextChat(optionId);
        optionItem.parentChat = chat;
        optionItem.position = GetPosition(optionId);
        // Counts all the options of the node, including those left without a picture: with five
        // options this is 5 although three are shown.
        optionItem.maxNum = chat.options?.Count ?? 0;
        // The item is shared, so the confirmed state is cleared before it opens for another
        // option; while it is set, CanSelect refuses taps on the pictures.
        optionItem.IsSelected = false;
        optionItem.OnOpen(option);
        optionItem.NodeId = chat.id;
        optionItem.MemberEnterAction = MemberEnter;
        optionItem.nextboardTime = 0.85f;
        // This is the place in price order, while position above is the place in story order: with
        // options A, B, C and C the dearest, C has k 0 and position 2. An id that is not among the
        // shown options gets 0.
        var k = sortOptions.IndexOf(optionId);
        var percent = k >= 0 && k < userPreferNums.Count ? userPreferNums[k] : 0;
        optionItem.userPreferNum = percent;
        optionItem.UpUserPreferInfo(percent);
        foreach (var item in optionImageItemLst)
            if (item.Element.ActiveSelf) item.SetIsSelectById(optionId);
    }

    /// <summary>The index of the id among the node's options in story order; 0 when absent.</summary>
    public int GetPosition(string optionId)
    {
        var i = currentChat?.options?.IndexOf(optionId) ?? -1;
        return i < 0 ? 0 : i;
    }

    public void MemberEnter()
    {
        var version = openVersion;
        NXAPIManager.MemberEnter((_, result) =>
        {
            // The answer is applied even if the reader has moved on; only the refresh of the
            // shared item requires that this choice is still open and visible.
            OptionUINode.ApplyMemberAnswer(result);
            if (version == openVersion && optionItem is { isOpen: true } item && item.Element.ActiveInHierarchy) item.UpItemMemberInfo();
        });
    }

    public void OnClose()
    {
        optionItem?.OnCloseSelf();
        var version = openVersion;
        _ = HideLater(version);
    }

    private async Task HideLater(int version)
    {
        try
        {
            await Wait.Seconds(0.8f, this);
            // Closing does not raise openVersion, but opening does: a panel reopened within the
            // 0.8 seconds no longer matches, so this older hide is dropped and the panel stays
            // visible.
            if (version == openVersion && !IsDestroyed) Element.SetActive(false);
        }
        catch (Exception ex) { Log.Exception(ex, "OptionImageUINode.OnClose"); }
    }
}
