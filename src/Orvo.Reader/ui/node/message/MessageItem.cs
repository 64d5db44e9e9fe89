using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.Input;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// One bubble of a text-message conversation: the text sized to its words, the speaker's name above
/// a partner's bubble, and, for a new message, a short "typing" pause before it fades in.
/// </summary>
[Node("Prefabs/Node/MessageItem")]
public class MessageItem : Component, IUINode, ITextLookListener
{
    public const float FirstShowDelay = 0.4f;
    public const float ShowDelay = 0.2f;
    public const float FadeTime = 0.2f;
    public const float NameAlpha = 0.4f;

    public TextLabel? contentText;
    public TextLabel? nameText;
    public Image? mesageBg;
    public RectTransform? contentBgRt;
    public RectTransform? contentTextRt;
    public RectTransform bgRt = null!;
    public float screenWidth;
    public Action? mAutoReadCallback;

    // The "typing" dots a partner's bubble shows while the message is on its way (optional in a template).
    private Element? typing;
    private float bubbleAlpha = 1;
    private int showVersion;
    private bool timeWords = true;

    public ChatInfoModel? Chat { get; private set; }

    /// <summary>The bubble's text as shown (role names put in).</summary>
    public string Text => contentText?.Text ?? "";

    /// <summary>Made from the partner's template (its element name says "left").</summary>
    public bool IsLeft => Element.Name.Contains("left", StringComparison.OrdinalIgnoreCase);

    /// <summary>Shown, and faded in all the way (a new message has finished arriving).</summary>
    public bool IsShownFully => Element.ActiveSelf && (contentText is null || contentText.Alpha >= 0.999f) && !IsArriving;

    /// <summary>The partner's "typing" dots are shown (a new message on its way).</summary>
    public bool IsTyping => typing is { ActiveInHierarchy: true };

    /// <summary>Waiting for its "typing" pause or its fade to end.</summary>
    public bool IsArriving { get; private set; }

    public void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        bgRt = Transform;
        screenWidth = bgRt.Rect.Width > 0 ? bgRt.Rect.Width : bgRt.SizeDelta.X;
        var bg = Element.Find("mesageBg");
        contentBgRt = bg?.Transform;
        mesageBg = bg?.GetComponent<Image>();
        bubbleAlpha = mesageBg?.Color.A ?? 1;
        contentText = Element.Find("mesageBg/concentText")?.GetComponent<TextLabel>();
        contentTextRt = contentText?.Transform;
        nameText = Element.Find("nameText")?.GetComponent<TextLabel>();
        typing = Element.Find("typing");
        typing?.SetActive(false);
        if (contentText is null || contentBgRt is null)
            Log.Error($"MessageItem {Element.Name}: the bubble lacks \"mesageBg\" or \"mesageBg/concentText\"");
    }

    /// <summary>Fills the bubble with the node's text and sizes it; it does not show it.</summary>
    public void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        Chat = chat;
        var board = NarrixManager.StoryBoard;
        var text = ChatInfoModelExtension.ReplaceRoleNames(chat.content, board, chat.id);
        if (contentText is not null)
        {
            contentText.Text = text;
            FitText();
        }
        if (nameText is not null)
        {
            var role = string.IsNullOrEmpty(chat.role_id) ? null : board?.GetRole(chat.role_id);
            nameText.Text = role is null ? "" : role.GetRoleName().ToUpperInvariant();
        }
    }

    private void FitText()
    {
        if (contentText is null) return;
        var w = MathF.Min(screenWidth - 360, contentText.PreferredWidth + 2);
        var h = contentText.GetPreferredHeight(w);
        if (contentTextRt is not null) contentTextRt.SizeDelta = new Vector2(w, h);
        if (contentBgRt is not null) contentBgRt.SizeDelta = new Vector2(w + 80, h + 100);
        bgRt.SizeDelta = bgRt.SizeDelta with { Y = h + 100 + 100 };
    }

    /// <summary>The text's size changed: the bubble fits it again.</summary>
    public void OnTextLookChanged()
    {
        if (Chat is not null) FitText();
    }

    /// <summary>Shows the bubble; a new one fades in after a pause and has its words timed by auto-read.</summary>
    public void OnShow(int index, bool isNew, Action? autoReadCallback) => OnShow(index, isNew, autoReadCallback, timeWords: true);

    /// <summary>As above; <paramref name="timeWords"/> false leaves auto-read to whatever timed last (a reply waiting to be revealed).</summary>
    public void OnShow(int index, bool isNew, Action? autoReadCallback, bool timeWords)
    {
        ++showVersion;
        CancelInvoke(nameof(ShowItem));
        KillFades();
        if (!isNew)
        {
            IsArriving = false;
            ShowTyping(false);
            SetAlphas(NameAlpha, 1, bubbleAlpha);
            Element.SetActive(true);
            return;
        }
        mAutoReadCallback = autoReadCallback;
        this.timeWords = timeWords;
        SetAlphas(0, 0, 0);
        IsArriving = true;
        // The partner is "typing" while the message is on its way.
        ShowTyping(IsLeft);
        Element.SetActive(true);
        Invoke(nameof(ShowItem), index == 0 ? FirstShowDelay : ShowDelay);
    }

    private void ShowItem()
    {
        ShowTyping(false);
        var pieces = (contentText?.Text ?? "").Split(' ').Length;
        if (timeWords) InputManager.BeginShowTextUI(pieces, mAutoReadCallback, true);
        Fade(nameText, NameAlpha);
        Fade(contentText, 1);
        Fade(mesageBg, bubbleAlpha);
        var version = showVersion;
        Invoke(() => { if (version == showVersion) IsArriving = false; }, FadeTime);
    }

    public void OnClose() => Hide();

    /// <summary>Hidden, ready to be reused for another message.</summary>
    public void Hide()
    {
        showVersion++;
        CancelInvoke();
        KillFades();
        IsArriving = false;
        ShowTyping(false);
        Element.SetActive(false);
    }

    private void ShowTyping(bool show) => TypingDots.Show(typing, show);

    private void SetAlphas(float name, float text, float bubble)
    {
        if (nameText is not null) nameText.Alpha = name;
        if (contentText is not null) contentText.Alpha = text;
        if (mesageBg is not null) mesageBg.Alpha = bubble;
    }

    private void KillFades()
    {
        if (nameText is not null) Tween.Kill(nameText);
        if (contentText is not null) Tween.Kill(contentText);
        if (mesageBg is not null) Tween.Kill(mesageBg);
    }

    private static void Fade(Graphic? g, float to)
    {
        if (g is null) return;
        Tween.ToAlpha(() => g.Color, c => g.Color = c, to, FadeTime, g).SetEase(Ease.InQuint);
    }
}
