/*
 * Sets the sizes and positions of the conversation's bubbles, answer panels and scroll view.
 * Update does it in a fixed order, bubbles first, then panels, then the scroll view, because the
 * last step reads the sizes the first two have written. WaitChangeContentPos glides to the newest
 * bubble after an opening or a reveal, while Update jumps there when a panel changes height. Both
 * kill the running tween first, so that two movements do not pull at the list at once.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

// The list grows downwards from the top of the scroll view and follows the newest message; a panel
// taller than the input bar at rest (answers, the overlay) shortens it so nothing hides behind.
public partial class MessageNode
{
    public const float ListPadding = 30f;
    public const float OverlayPadding = 70f;

    private float ListHeight => messageItemContentRt?.SizeDelta.Y ?? 0;

    /// <summary>Stacks the shown bubbles in list order and sizes the list to them.</summary>
    public void LayoutList()
    {
        if (messageItemContentRt is null || messageItemContent is null) return;
        // Bubbles 100 and 150 high land at Y -30 and -130, and the list becomes 30 + 100 + 150 +
        // 30 = 310 high.
        var y = ListPadding;
        foreach (var child in messageItemContent.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<MessageItem>() is null) continue;
            child.Transform.AnchoredPosition = child.Transform.AnchoredPosition with { Y = -y };
            y += child.Transform.SizeDelta.Y;
        }
        messageItemContentRt.SizeDelta = messageItemContentRt.SizeDelta with { Y = y + ListPadding };
    }

    private async Task WaitChangeContentPos(int version)
    {
        await Wait.EndOfFrame(this);
        if (version != openVersion || IsDestroyed || messageItemContentRt is null) return;
        LayoutList();
        if (OptionBg is { ActiveSelf: true }) return;
        var list = ListHeight;
        // A list that fits needs no scrolling; one of 1500 in a view of 1200 moves up by 300.
        if (list <= messageRtBeginHight) return;
        Tween.Kill(messageItemContentRt);
        messageItemContentRt.TweenAnchorPosY(list - messageRtBeginHight, 0.2f).SetTarget(messageItemContentRt);
    }

    protected override void Update()
    {
        if (messageItemContentRt is null || messageRt is null) return;
        LayoutList();
        LayoutPanels();
        var list = ListHeight;
        // Being within 10 units of the bottom counts as having reached the newest message.
        if (newMassageBtn is { ActiveSelf: true } && MathF.Abs(list - viewHeight - messageItemContentRt.AnchoredPosition.Y) < 10)
            newMassageBtn.SetActive(false);

        RectTransform? panel = null;
        // The overlay shortens the list only when bubbles would reach under it: with a scroll view
        // of 1200 and a panel of 540, that is from a list height of 1000 on.
        if (OptionBg is { ActiveSelf: true } && optionBgRt is not null && list + optionBgRt.SizeDelta.Y - PanelRest >= messageRt.SizeDelta.Y)
            panel = optionBgRt;
        else if (currentChat is { type: NodeTypes.SelectChat, mind: false }) panel = buttomInfoRt;
        if (panel is null)
        {
            messageRt.SizeDelta = messageRt.SizeDelta with { Y = messageRtBeginHight };
            return;
        }
        var panelHeight = panel.SizeDelta.Y;
        var h = messageRtBeginHight - panelHeight + PanelRest;
        messageRt.SizeDelta = messageRt.SizeDelta with { Y = h };
        // Jumping only when the height changes leaves the reader free to scroll while a panel
        // stays open. OnOpen zeroes the stored height, so a node's first panel counts as a change.
        if (panelHeight != optionBgRtOldHight)
        {
            optionBgRtOldHight = panelHeight;
            if (list - h > 0)
            {
                Tween.Kill(messageItemContentRt);
                messageItemContentRt.AnchoredPosition = messageItemContentRt.AnchoredPosition with { Y = list - h };
            }
        }
    }

    /// <summary>The answers stacked upwards from the input bar (or under the overlay's text), and the panels sized to hold them.</summary>
    private void LayoutPanels()
    {
        // Story order top to bottom: the last option sits lowest. Without allocations: this runs every frame.
        if (buttomInfoRt is not null)
        {
            var y = StackFromBottom(buttomInfoRt.Element, PanelRest - 60);
            // y is still 280 when no answer was stacked, which gives the resting height of 340;
            // one answer 100 high gives 400 plus OptionGap.
            buttomInfoRt.SizeDelta = buttomInfoRt.SizeDelta with { Y = y > PanelRest - 60 ? y + 20 : PanelRest };
        }
        if (optionBgRt is not null && OptionBg is { ActiveSelf: true })
        {
            var y = StackFromBottom(OptionBg, OverlayPadding + 40);
            TextUINode? text = null;
            foreach (var o in nodeTypeList)
                if (o.Element.ActiveSelf && o.Element.Parent == OptionBg) { text = o; break; }
            var textHeight = text is null ? 0 : OverlayTextHeight(text);
            optionBgRt.SizeDelta = optionBgRt.SizeDelta with { Y = MathF.Max(PanelRest + 120, y + textHeight + OverlayPadding) };
        }
    }

    /// <summary>
    /// Returns the Y for the next item above the stack, or start itself when parent holds no shown
    /// item. Items under another parent are skipped, so the bar and the overlay can share one item
    /// list.
    /// </summary>
    private float StackFromBottom(Element parent, float start)
    {
        var y = start;
        for (var i = optionItems.Count - 1; i >= 0; i--)
        {
            var item = optionItems[i];
            if (!item.Element.ActiveSelf || item.Element.Parent != parent) continue;
            item.Transform.AnchoredPosition = new Vector2(0, y);
            y += item.Transform.SizeDelta.Y + OptionGap;
        }
        return y;
    }

    private static float OverlayTextHeight(TextUINode overlay)
    {
        var box = overlay.Element.Find("Dialogue") ?? overlay.Element.Find("Background");
        return box is null ? 0 : box.Transform.SizeDelta.Y + 80;
    }
}
