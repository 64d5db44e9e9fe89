using System.Numerics;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// A choice inside a phone call: the question in the call's bubble, then the options, taken as
/// anywhere else. The phone presenter makes it on its "select_chat" child and opens it there.
/// </summary>
[Node("Prefabs/Node/OptionUINode")]
public class PhoneOptionUINode : OptionUINode
{
    protected override float OffsetHeight { get; set; } = 100f;
    protected override float OneTextOffsetY { get; set; } = 0f;
    protected override Type ItemType => typeof(PhoneOptionItem);

    protected RectTransform? layoutRect;

    public override void OnCreate()
    {
        base.OnCreate();
        layoutRect = layout;
    }

    public override void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        BeginOpen(chat);
        PlaceBlock(NarrixManager.StoryBoard?.GetChatPosId(chat) ?? "left");
        // The options are known before the question shows: a question that completes at once
        // (an inactive element, a tap) creates them from this list.
        options = chat.options;
        mindObj?.SetActive(chat.mind);
        normalBg?.SetActive(!chat.mind);
        if (layoutRect is not null) layoutRect.AnchoredPosition = layoutRect.AnchoredPosition with { X = chat.mind ? 122f : 52f };
        var version = openVersion;
        NXAPIManager.GetDiamondNumber((_, result) => OnDiamondNumber(result, version));
        if (Element.ActiveInHierarchy) ShowContent(chat.content);
        else TypingComplete();
    }

    /// <summary>The block at the speaker's side, mirrored for a right-hand speaker with its texts kept readable.</summary>
    protected void PlaceBlock(string pos)
    {
        var location = ConvertToLocation(pos);
        var s = location == PosType.Right ? -1f : 1f;
        if (contentRect is not null)
        {
            var w = parentRt?.Width ?? Canvas.ReferenceWidth;
            var ax = location == PosType.Right ? 1f : 0f;
            contentRect.SetAnchors(new Vector2(ax, 0), new Vector2(ax, 0));
            contentRect.Pivot = new Vector2(ax, 1);
            contentRect.AnchoredPosition = contentRect.AnchoredPosition with { Y = contentAnchoredPositionY };
            contentRect.LocalPosition = contentRect.LocalPosition with { X = (-w / 2 - 60) * s };
        }
        Mirror(ContentBgRt, s);
        Mirror(ContentText?.Transform, s);
        Mirror(nameText?.Transform, s);
        if (nameText is not null) nameText.Alignment = location == PosType.Right ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
    }

    private static void Mirror(RectTransform? rt, float s)
    {
        if (rt is null) return;
        var sc = rt.LocalScale;
        rt.LocalScale = new Vector3(s * MathF.Abs(sc.X == 0 ? 1 : sc.X), sc.Y, sc.Z);
    }
}
