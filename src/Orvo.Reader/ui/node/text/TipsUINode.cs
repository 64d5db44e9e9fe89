/*
 * Shows a node's tip text in a banner and fits the banner to it. OnOpen fills in the text and
 * icon, then starts PlaceBanner, which waits for the frame's end before it measures and positions.
 * OnOpen and OnClose share layoutVersion with that wait, so a placement overtaken by a newer one
 * or by a close does nothing.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Animation;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>The small banner at the top that can come with any node (a hint, a diamond notice).</summary>
[Node("Prefabs/Node/TipsUINode")]
public class TipsUINode : Component, IUINode
{
    private RectTransform? tipsBg;
    private Animator? animator;
    private Element? normalTips, diamondTips;
    private TextLabel? tipsText;
    private ChatInfoModel? chat;
    private int layoutVersion;

    public void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        tipsBg = Element.Find("TipsBg")?.Transform;
        animator = tipsBg?.GetComponent<Animator>();
        normalTips = Element.Find("TipsBg/normalTips");
        diamondTips = Element.Find("TipsBg/diamondTips");
        tipsText = Element.Find("TipsBg/TipsText")?.GetComponent<TextLabel>();
        if (tipsBg is null || tipsText is null) Log.Error("TipsUINode: the template lacks \"TipsBg\" or \"TipsBg/TipsText\"");
    }

    public void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        // Off and on again, so that the element is activated anew even if the banner is still up
        // from an earlier node.
        Element.SetActive(false);
        Element.SetActive(true);
        this.chat = chat;
        var info = chat.tipeNodeInfo;
        if (info is null || string.IsNullOrEmpty(info.info)) return;
        var type = info.type.ToLowerInvariant();
        // The type is compared in lower case; one that is neither "normal" nor "diamond" shows the
        // text with no icon.
        normalTips?.SetActive(type == "normal");
        diamondTips?.SetActive(type == "diamond");
        if (tipsText is not null) tipsText.Text = ChatInfoModelExtension.ReplaceRoleNames(info.info, NarrixManager.StoryBoard, chat.id);
        PlaceBanner().LogFaults("TipsUINode.PlaceBanner");
    }

    private async Task PlaceBanner()
    {
        var version = ++layoutVersion;
        await Wait.EndOfFrame(this);
        if (version != layoutVersion || tipsBg is null || tipsText is null) return;
        var screen = Loop.Screen;
        // A missing canvas or a scale of zero falls back to 1, which keeps the division below
        // valid.
        var scale = GetComponentInParent<Canvas>()?.ScaleFactor is > 0 and var f ? f : 1f;
        var unsafeHeight = (screen.Height - screen.SafeArea.Height) / scale;
        // Moves down by half the height outside the safe area: 2400 - 2280 pixels at scale 2 is 60
        // units, so Y becomes -272.
        tipsBg.AnchoredPosition = tipsBg.AnchoredPosition with { Y = -242 - unsafeHeight * 0.5f };
        var textHeight = tipsText.GetPreferredHeight(tipsText.Transform.Width);
        tipsText.Transform.SizeDelta = tipsText.Transform.SizeDelta with { Y = textHeight };
        // 60 units of padding with a minimum of 200: a text of 100 gives 200, one of 180 gives
        // 240.
        tipsBg.SizeDelta = tipsBg.SizeDelta with { Y = MathF.Max(textHeight + 60, 200) };
    }

    public void OnClose()
    {
        // Makes a waiting PlaceBanner stale, so it cannot move the banner during the "Back"
        // animation.
        layoutVersion++;
        chat = null;
        animator?.SetTrigger("Back");
    }
}
