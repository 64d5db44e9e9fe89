/*
 * Fills the details panel with a text and, when it gets a node id, offers a jump to that node.
 * CreateNodeInfo finds the elements and wires the button once; ShowInfo then replaces the text,
 * the stored id and the scroll size on each call, and a click reads whichever id was stored last.
 */
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

public partial class ToolsPopup
{
    private const int MaxInfoText = 20000;

    private TextLabel? nodeInfoText;
    private Element? nodeInfoContent, jumpBtn;
    private string? infoJumpId;

    public string InfoText => nodeInfoText?.Text ?? "";
    public bool InfoCanJump => jumpBtn is { ActiveSelf: true };

    private void CreateNodeInfo()
    {
        nodeInfoContent = Element.Find("NodeInfo/Scroll View/Viewport/Content");
        nodeInfoText = Find<TextLabel>("NodeInfo/Scroll View/Viewport/Content/nodeInfoText");
        jumpBtn = Element.Find("NodeInfo/jumpBtn");
        jumpBtn?.GetOrAddComponent<Button>().OnClick.AddListener(() =>
        {
            // A failed jump leaves the panels open. After a jump, three steps back close the
            // details, the tree and then the log list or the tools.
            if (infoJumpId is { } id && NodeJump.Jump(id)) CloseSteps(3);
        });
    }

    /// <summary>Shows a text in the details panel; with a node id, the jump button goes there.</summary>
    private void ShowInfo(string text, string? jumpId)
    {
        nodeInfo?.SetActive(true);
        infoJumpId = jumpId;
        jumpBtn?.SetActive(jumpId is not null);
        if (nodeInfoText is null) return;
        // A text of 20001 characters shows its first 20000 and the ellipsis.
        nodeInfoText.Text = text.Length <= MaxInfoText ? text : text[..MaxInfoText] + "…";
        var width = nodeInfoText.Transform.Width > 0 ? nodeInfoText.Transform.Width : 1000;
        var height = nodeInfoText.GetPreferredHeight(width) + 40;
        nodeInfoText.Transform.SizeDelta = nodeInfoText.Transform.SizeDelta with { Y = height };
        if (nodeInfoContent is not null)
        {
            nodeInfoContent.Transform.SizeDelta = nodeInfoContent.Transform.SizeDelta with { Y = height };
            // Back to the top, as the previous text may have been left scrolled down.
            nodeInfoContent.Transform.AnchoredPosition = nodeInfoContent.Transform.AnchoredPosition with { Y = 0 };
        }
    }
}
