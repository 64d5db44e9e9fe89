/*
 * Fills a speech-bubble template and places it for each node, while the base class types the text
 * and fits the background to it. OnCreate caches the template's elements once and ends in Init.
 * Each OnOpen then sets name, side, colours and offsets, and hands the text to ShowContent.
 * Mirroring scales the whole bubble by -1 in X and the two labels by -1 again. OnClose starts the
 * base's closing animation, whose delayed WaitClose resets and hides the bubble.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>A character's speech bubble with its name plate; mirrored for right-hand speakers, text kept readable.</summary>
[Node("Prefabs/Node/ChatUINode")]
public class ChatUINode : TextUINode
{
    // The name plate's colour follows the speaker, one of eight, so a speaker keeps it all chapter.
    private static readonly Color[] NamePalette =
    [
        Color.Hex("#E85D75"), Color.Hex("#4F7DF3"), Color.Hex("#F2A33A"), Color.Hex("#2FB38A"),
        Color.Hex("#9B6BF2"), Color.Hex("#E2704B"), Color.Hex("#3CA6C9"), Color.Hex("#C25CA8"),
    ];
    private static readonly Color DarkText = Color.Hex("#26262E");
    private static readonly Color LightText = new(1, 1, 1, 0.94f);

    /// <summary>
    /// Height to which the base class collapses the bubble and its normal background before opening
    /// and while closing.
    /// </summary>
    protected override float originalNormalHeight { get; set; } = 60f;
    /// <summary>
    /// Added to the text's preferred height to get the bubble's height: 130 plus a text of 80 gives
    /// 210. OnOpen sets it again for each node.
    /// </summary>
    protected override float OffsetHeight { get; set; } = 130f;

    protected RectTransform? parentRt;
    protected Image? dialogueImage;
    /// <summary>
    /// Template size, read before Init collapses the bubble; WaitClose puts it back.
    /// </summary>
    protected Vector2 originalSize;
    protected RectTransform? layout;
    protected RectTransform? nameBg;
    protected TextLabel? nameText;
    protected Element? mind, normalBg, voiceOverBg, leftArrow, middleArrow;
    private Image? normalImage, voiceImage;
    protected ChatInfoModel? chat;

    /// <summary>
    /// Through these four overrides the base class fades and resizes the backgrounds. An element
    /// missing from the template gives null, which the base skips.
    /// </summary>
    protected override Image? normalBgImage => normalImage;
    protected override RectTransform? normalBgTr => normalBg?.Transform;
    protected override Image? voiceOverBgImage => voiceImage;
    protected override RectTransform? voiceOverBgTr => voiceOverBg?.Transform;

    public override void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        parentRt = Element.Parent?.Transform;
        var dialogue = Element.Find("Dialogue");
        ContentBgRt = dialogue?.Transform;
        dialogueImage = dialogue?.GetComponent<Image>();
        originalSize = ContentBgRt?.SizeDelta ?? Vector2.Zero;
        // Must be set before Init, which collapses the bubble to this width; TargetHeight's
        // callers use it as the fixed width too.
        OriginalWidth = originalSize.X;
        ContentText = Element.Find("Dialogue/Content")?.GetComponent<TextLabel>();
        layout = Element.Find("Dialogue/Layout")?.Transform;
        nameBg = layout?.Element.Find("NameBg")?.Transform;
        nameText = layout?.Element.Find("NameBg/NameText")?.GetComponent<TextLabel>();
        if (nameText is not null) nameText.Text = "";
        mind = Element.Find("Dialogue/Mind");
        normalBg = Element.Find("Dialogue/NormalBg");
        voiceOverBg = Element.Find("Dialogue/VoiceOverBg");
        leftArrow = Element.Find("Dialogue/leftArrow");
        middleArrow = Element.Find("Dialogue/middleArrow");
        normalImage = normalBg?.GetComponent<Image>();
        voiceImage = voiceOverBg?.GetComponent<Image>();
        if (dialogue is null || ContentText is null) Log.Error($"{GetType().Name}: the template lacks \"Dialogue\" or \"Dialogue/Content\"");
        // Comes last because Init reads the backgrounds' widths and images through the overrides,
        // which are null until the lookups above have run.
        Init();
    }

    public override void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        this.chat = chat;
        if (chat.sceneType != "message") TriggerGuide("NextNode", ContentBgRt);
        // Set before ShowContent, since the base adds it to the text height when it sizes the
        // bubble.
        OffsetHeight = chat.sceneType is "phone" or "message" ? 68f : 130f;
        Element.SetActive(true);
        SetName(chat.role_id);
        // Without a storyboard the speaker counts as right-hand. This runs after this.chat is set,
        // because the method reads its sceneType.
        SetDialogueArrow(NarrixManager.StoryBoard?.GetChatPosId(chat) ?? "right");
        if (ContentText is not null)
            ContentText.Color = chat.chatType == ChatType.VoiceOver ? LightText : DarkText;
        if (Element.ActiveInHierarchy) ShowContent(chat.content);
        else TypingComplete();
        mind?.SetActive(chat.chatType == ChatType.Mind);
        normalBg?.SetActive(chat.chatType == ChatType.Normal);
        voiceOverBg?.SetActive(chat.chatType == ChatType.VoiceOver);
        if (layout is not null)
        {
            // A starting value that the scene type may replace: a thought in a "phone" scene first
            // gets 330 and then 122, while other phone lines end at 52.
            layout.AnchoredPosition = layout.AnchoredPosition with { X = chat.chatType == ChatType.VoiceOver ? 214f : 330f };
            if (chat.sceneType is "phone" or "phone_select")
                layout.AnchoredPosition = layout.AnchoredPosition with { X = chat.mind ? 122f : 52f };
            else if (chat.sceneType is "message" or "message_action")
                layout.AnchoredPosition = layout.AnchoredPosition with { X = chat.mind ? 152f : 52f };
        }
        // With an empty scene type, the Dialogue image itself is visible only for a thought.
        // Otherwise it turns transparent and the type's own background shows instead. Other scene
        // types leave its colour alone.
        if (chat.sceneType.Length == 0 && dialogueImage is not null)
            dialogueImage.Color = chat.mind ? Color.White : dialogueImage.Color.WithAlpha(0);
    }

    private void SetName(string roleId)
    {
        if (nameText is null) return;
        if (string.IsNullOrEmpty(roleId))
        {
            nameText.Text = "";
            nameBg?.Element.SetActive(false);
            return;
        }
        // A role id with no role shows no name: the plate stays empty rather than keeping the last speaker's.
        var role = NarrixManager.StoryBoard?.GetRole(roleId);
        nameText.Text = role is null ? "" : role.GetRoleName().ToUpperInvariant();
        if (role is null) Log.Warning($"ChatUINode: node {chat?.id} names role {roleId}, which the chapter does not have");
        if (nameBg is not null)
        {
            // Undoes the zero Y scale that WaitClose leaves on the plate; without this a reused
            // bubble would show no name.
            nameBg.LocalScale = Vector3.One;
            if (nameBg.GetComponent<Image>() is { } plate) plate.Color = NameColour(roleId);
        }
        // Hides the plate for an unknown role or an empty role name, and turns it back on after a
        // node that had none.
        nameBg?.Element.SetActive(nameText.Text.Length > 0);
    }

    /// <summary>
    /// Hashes the id's characters, so the colour depends on nothing but the id and is the same in
    /// every run, which string.GetHashCode does not promise. For "10", 49 * 31 + 48 = 1567, and
    /// 1567 % 8 = 7 picks the last colour. Two ids can share a colour. The sum is unsigned, so a
    /// long id wraps round and the index stays within the palette.
    /// </summary>
    public static Color NameColour(string roleId)
    {
        var h = 0u;
        foreach (var ch in roleId) h = h * 31 + ch;
        return NamePalette[h % (uint)NamePalette.Length];
    }

    /// <summary>
    /// Any value other than "left" and "center", an empty one included, counts as right.
    /// </summary>
    private static PosType ConvertToLocation(string pos) => pos switch
    {
        "left" => PosType.Left,
        "center" => PosType.Center,
        _ => PosType.Right,
    };

    protected void SetDialogueArrow(string pos)
    {
        var location = ConvertToLocation(pos);
        // -1 mirrors the bubble for a right-hand speaker; a centred one is treated as left.
        var s = location == PosType.Right ? -1f : 1f;
        if (chat?.sceneType is "message" or "message_action")
        {
            // Message scenes mirror the other way round and keep the position the bubble already
            // has; only the name's alignment changes sides.
            s = location == PosType.Right ? 1f : -1f;
            if (nameText is not null) nameText.Alignment = location == PosType.Right ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        }
        else if (ContentBgRt is { } bubble)
        {
            var w = parentRt?.Width ?? Canvas.ReferenceWidth;
            var anchor = s > 0 ? new Vector2(0, 0.5f) : new Vector2(1, 0.5f);
            bubble.SetAnchors(anchor, anchor);
            bubble.Pivot = new Vector2(0, 1);
            var p = bubble.LocalPosition;
            // Puts the bubble's pivot 40 units inside the speaker's edge, counted from the
            // parent's centre: a width of 750 gives -335 on the left and 335 on the right. The
            // pivot is the bubble's left edge, so the mirrored bubble extends inwards from the
            // right.
            bubble.LocalPosition = new Vector3((40 - w / 2) * s, p.Y, p.Z);
        }
        FlipX(ContentBgRt, s);
        // The labels sit inside the mirrored bubble, so a second flip cancels the first (-1 * -1 =
        // 1) and the text reads normally.
        FlipX(ContentText?.Transform, s);
        FlipX(nameText?.Transform, s);
    }

    private static void FlipX(RectTransform? rt, float s)
    {
        if (rt is null) return;
        var sc = rt.LocalScale;
        // Sets the sign instead of multiplying by it, so repeated calls give the same result: 0.8
        // with s = -1 becomes -0.8 and stays there. A zero scale is taken as 1, or the element
        // would stay invisible.
        rt.LocalScale = new Vector3(s * MathF.Abs(sc.X == 0 ? 1 : sc.X), sc.Y, sc.Z);
    }

    /// <summary>Places the bubble for the phone-call presenter: towards the caller or the middle.</summary>
    public void SetArrowOfPhone(bool isLeft)
    {
        // Call this after OnOpen, whose SetDialogueArrow writes the same X in a phone scene. The
        // mirroring set there is kept.
        if (nameText is not null) nameText.Alignment = isLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        if (ContentBgRt is { } bubble)
        {
            var w = parentRt?.Width ?? Canvas.ReferenceWidth;
            var p = bubble.LocalPosition;
            // As in SetDialogueArrow but 91 units in: a width of 750 gives -284 for left and 284
            // otherwise.
            bubble.LocalPosition = new Vector3((91 - w / 2) * (isLeft ? 1 : -1), p.Y, p.Z);
        }
        leftArrow?.SetActive(isLeft);
        middleArrow?.SetActive(!isLeft);
    }

    public override void OnClose() => CommonClose();

    /// <summary>
    /// Runs 0.2 s after CommonClose, unless a new ShowContent cancels it first. When isShowCloseAni
    /// is false the bubble stays up for the next node to take over.
    /// </summary>
    protected override void WaitClose()
    {
        if (!isShowCloseAni) return;
        if (nameText is not null) nameText.Text = "";
        if (ContentBgRt is not null) ContentBgRt.SizeDelta = originalSize;
        if (nameBg is not null) nameBg.LocalScale = new Vector3(1, 0, 1);
        Element.SetActive(false);
    }
}
