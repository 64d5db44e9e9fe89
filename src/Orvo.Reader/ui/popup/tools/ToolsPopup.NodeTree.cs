/*
 * Shows the chapter's nodes as an indented list of rows, placed by hand, from which a node can be
 * inspected, jumped to or searched for. ShowNodeList stores the click mode, rebuilds the rows and
 * shortly after colours and scrolls to the current node. BuildTree fills the row and offset tables
 * that SetContentPos reads, so colouring and scrolling work only for nodes of the last build.
 * Search hits go through SetContentPos too, and editing the search text drops them.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Popup;

public partial class ToolsPopup
{
    public const float NodeRowHeight = 104, GroupRowHeight = 60, RowSpacing = 8, IndentStep = 44;
    private static readonly Color CurrentColor = Color.Hex("#BFEBD9FF");
    private static readonly Color HitColor = Color.Hex("#FFE7A3FF");
    private static readonly Color EndColor = Color.Hex("#F7B5C0FF");
    private static readonly Color PlainColor = Color.Hex("#FFFFFFFF");
    private static readonly Color SearchOff = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color SearchOn = new(0f, 0.5f, 0.92f, 1f);

    private Element? nodeContent, nodeViewport, nodeBtnTemplate, optionParentTemplate, clearBtn;
    private TextInput? searchInput;
    private Button? searchBtn;
    private TextLabel? searchBtnText;
    private readonly Dictionary<string, Element> nodeBtnDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Distance of each node row from the top of the content, counted downwards; it has the same
    /// keys as nodeBtnDic, and group rows are in neither.
    /// </summary>
    private readonly Dictionary<string, float> rowTop = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the group rows as well as the node rows, so that a rebuild can destroy them all. The
    /// two templates are not in it and survive.
    /// </summary>
    private readonly List<Element> treeRows = new();
    private string endNodeId = "";
    private bool canJump;
    /// <summary>
    /// Empty means that the present text has not been searched yet, or that it had no hits.
    /// </summary>
    private List<string> searchResult = [];
    private int searchIndex;

    public bool CanJump => canJump;
    public string EndNodeId => endNodeId;
    public IReadOnlyDictionary<string, Element> NodeButtons => nodeBtnDic;

    /// <summary>The node the tree last coloured and scrolled to.</summary>
    public string? TreeTarget { get; private set; }

    private void CreateNodeTree()
    {
        nodeViewport = Element.Find("NodeList/Viewport");
        nodeContent = Element.Find("NodeList/Viewport/Content");
        nodeBtnTemplate = Element.Find("NodeList/Viewport/Content/nodeBtn");
        optionParentTemplate = Element.Find("NodeList/Viewport/Content/optionParent");
        nodeBtnTemplate?.SetActive(false);
        optionParentTemplate?.SetActive(false);
        Find<Button>("NodeList/nowBtn")?.OnClick.AddListener(() => SetContentPos(null));
        searchInput = Find<TextInput>("NodeList/Search/InputField");
        searchBtn = Find<Button>("NodeList/Search/searchBtn");
        searchBtnText = Find<TextLabel>("NodeList/Search/searchBtn/Text");
        clearBtn = Element.Find("NodeList/Search/clearBtn");
        searchInput?.OnValueChanged.AddListener(OnSearchTyped);
        searchBtn?.OnClick.AddListener(() => OnSearch());
        clearBtn?.GetOrAddComponent<Button>().OnClick.AddListener(() => { if (searchInput is not null) searchInput.Text = ""; });
        // Starts with the clear button hidden and the search button disabled, as for an emptied
        // field.
        OnSearchTyped("");
    }

    /// <summary>The tree of the chapter's nodes, for viewing (details on a click) or for jumping.</summary>
    public void ShowNodeList(bool jump)
    {
        canJump = jump;
        nodeList?.SetActive(true);
        BuildTree();
        // Drops a call still pending from an earlier opening, so that opening twice within 0.1
        // seconds scrolls once.
        CancelInvoke(nameof(ColourCurrent));
        Invoke(nameof(ColourCurrent), 0.1f);
    }

    private void ColourCurrent() => SetContentPos(null);

    private void BuildTree()
    {
        if (nodeContent is null || nodeBtnTemplate is null) return;
        foreach (var row in treeRows) Element.Destroy(row);
        treeRows.Clear();
        nodeBtnDic.Clear();
        rowTop.Clear();
        var tree = NodeTree.Build(NarrixManager.StoryBoard);
        endNodeId = tree.EndNodeId;
        var y = 0f;
        foreach (var entry in tree.Rows)
        {
            var template = entry.IsGroup ? optionParentTemplate : nodeBtnTemplate;
            // A row without its template is skipped before y grows, so it leaves no gap.
            if (template is null) continue;
            var row = Element.Instantiate(template, nodeContent);
            row.SetActive(true);
            treeRows.Add(row);
            var height = entry.IsGroup ? GroupRowHeight : NodeRowHeight;
            var t = row.Transform;
            // y counts downwards while the anchored position counts upwards, hence the minus. A
            // node row, a group row and another node row start at 0, 112 (104 + 8) and 180 (112 +
            // 60 + 8).
            t.AnchoredPosition = new Vector2(0, -y);
            t.SizeDelta = t.SizeDelta with { Y = height };
            if (row.Find("Text")?.GetComponent<TextLabel>() is { } label)
            {
                label.Text = entry.IsGroup ? BranchesLabel(entry.Node) : RowLabel(entry.Node);
                var lt = label.Transform;
                // Depth is shown by moving only the label's left edge: depth 0 gives 28, depth 2
                // gives 28 + 2 * 44 = 116.
                lt.OffsetMin = lt.OffsetMin with { X = 28 + entry.Depth * IndentStep };
            }
            if (entry.IsGroup) row.Name = entry.Id;
            else
            {
                row.Name = entry.Id;
                nodeBtnDic[entry.Id] = row;
                rowTop[entry.Id] = y;
                var id = entry.Id;
                row.GetOrAddComponent<Button>().OnClick.AddListener(() => OnNodeClick(id));
            }
            y += height + RowSpacing;
        }
        // The content must be as tall as the rows laid out, since SetContentPos takes its scroll
        // limit from this height.
        nodeContent.Transform.SizeDelta = nodeContent.Transform.SizeDelta with { Y = y };
        nodeContent.Transform.AnchoredPosition = nodeContent.Transform.AnchoredPosition with { Y = 0 };
    }

    private static string RowLabel(ChatInfoModel node)
    {
        var content = (node.content ?? "").Replace('\n', ' ');
        // Line breaks are already spaces here, so the label keeps to an id line and one content
        // line of at most 44 characters and the ellipsis.
        if (content.Length > 44) content = content[..44] + "…";
        var type = string.IsNullOrEmpty(node.type) ? "" : "  [" + node.type + "]";
        return node.id + type + "\n" + content;
    }

    /// <summary>
    /// Takes the targets from options when there are any, else from the nextId of each selection
    /// node, else none; choices leading to the same node are listed once.
    /// </summary>
    private static string BranchesLabel(ChatInfoModel node) =>
        "choices of " + node.id + ": " + string.Join("  ", (node.options is { Count: > 0 } o ? o : node.selection_nodes?.Select(s => s.nextId) ?? []).Distinct());

    private void OnNodeClick(string id)
    {
        if (canJump)
        {
            if (NodeJump.Jump(id)) CloseSteps(3);
            return;
        }
        var node = NarrixManager.StoryBoard?.GetNextChat(id);
        if (node is null) return;
        // A null id hides the jump button: nodes without a type and option chats can be read here
        // but not jumped to.
        ShowInfo(NodeJump.ToJson(node), string.IsNullOrEmpty(node.type) || node.type == NodeTypes.OptionChat ? null : id);
    }

    /// <summary>
    /// Each step hides the topmost open panel. Steps beyond the last open one only hide the tools
    /// again, so the count may exceed the number of open panels.
    /// </summary>
    private void CloseSteps(int steps)
    {
        for (var i = 0; i < steps; i++) OnHide();
    }

    /// <summary>Colours the tree and scrolls it to the search hit, or to the current node when none is given.</summary>
    public void SetContentPos(string? searchNodeId)
    {
        var target = searchNodeId ?? NarrixManager.Current?.id;
        // Set before the checks below, so it names the target even when the tree has no row for it
        // and nothing scrolls.
        TreeTarget = target;
        foreach (var (id, row) in nodeBtnDic)
        {
            if (row.Find("Image")?.GetComponent<Image>() is not { } image) continue;
            // The target's colour wins over the end node's, so an end node that is also the
            // current node shows CurrentColor.
            image.Color = id == target ? (searchNodeId is null ? CurrentColor : HitColor)
                : id == endNodeId ? EndColor : PlainColor;
        }
        if (target is null || nodeContent is null || !rowTop.TryGetValue(target, out var top)) return;
        var viewport = nodeViewport?.Transform.Height ?? 1000;
        var most = MathF.Max(0, nodeContent.Transform.SizeDelta.Y - viewport);
        // Puts the row a third of the way down the viewport, within the scroll range. With a
        // viewport of 900 and a content of 3000, a top of 1120 scrolls to 820, a top of 112 to 0,
        // and a top of 2900 to the limit of 2100.
        var y = Math.Clamp(top - viewport / 3, 0, most);
        nodeContent.Transform.TweenAnchorPosY(y, 0.2f).SetTarget(nodeContent.Transform);
    }

    private void OnSearchTyped(string text)
    {
        var has = !string.IsNullOrEmpty(text);
        clearBtn?.SetActive(has);
        if (searchBtn is not null) searchBtn.Interactable = has;
        if (searchBtnText is not null) searchBtnText.Color = has ? SearchOn : SearchOff;
        // Hits belong to the old text; without this reset the next press would go on stepping
        // through them.
        searchResult = [];
        searchIndex = 0;
    }

    /// <summary>The next hit of the text in the field, wrapping round; the hits are found on the first press.</summary>
    public string? OnSearch()
    {
        var text = searchInput?.Text ?? "";
        if (text.Length == 0) return null;
        // An empty list also stands for "not searched", so a text without hits is searched again
        // on each press.
        if (searchResult.Count == 0)
        {
            searchResult = NodeTree.Search(NarrixManager.StoryBoard, text);
            searchIndex = 0;
            if (searchResult.Count == 0) return null;
        }
        var hit = searchResult[searchIndex % searchResult.Count];
        // Advanced after the hit is taken: three hits are visited as 0, 1, 2, then 0 again.
        searchIndex = (searchIndex + 1) % searchResult.Count;
        SetContentPos(hit);
        return hit;
    }
}
