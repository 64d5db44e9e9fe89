using System.Collections;
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Input;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// A presenter that types a node's text piece by piece while its background grows to fit it; a tap
/// while typing shows the whole text at once.
/// </summary>
public abstract class TextUINode : Component, IUINode, ITextLookListener
{
    public const float TypingStep = 0.015f;
    public const float CloseAniPause = 0.25f;

    protected virtual float OffsetHeight { get; set; } = 150f;
    protected virtual float originalNormalHeight { get; set; } = 20f;
    protected virtual float originalVoiceOverHeight { get; set; } = -10f;
    protected virtual float OneTextOffsetY { get; set; } = 0f;
    protected virtual Image? normalBgImage => null;
    protected virtual RectTransform? normalBgTr => null;
    protected virtual Image? voiceOverBgImage => null;
    protected virtual RectTransform? voiceOverBgTr => null;

    protected float OriginalWidth;
    protected float normalBgWidth, voiceOverBgWidth;
    protected RectTransform? ContentBgRt;
    protected TextLabel? ContentText;
    protected bool isInit;
    public bool isOpenAni;
    protected Image? nodeRaycastImage;
    protected Button? nodeButton;
    protected string content = "";
    private Routine? typingRoutine;

    /// <summary>Set by the node manager before opening: true pops the background in, false resizes it from where it is.</summary>
    public bool isNewOpen = true;

    /// <summary>Set by the node manager before closing: false leaves the box in place for the next node.</summary>
    public bool isShowCloseAni = true;

    protected float minHight;
    protected Vector2 contentTextBeginPos;
    protected float contentTextWidth;

    private Tween? popTween, normalCloseTween, voiceCloseTween, contentCloseTween, resizeTween;
    protected CanvasGroup? canvasGroup;
    protected Image? backgroundImage;

    // Each ShowContent belongs to the opening that started it; a later open or a close makes its
    // remaining steps stale, so a text is never typed twice nor auto-read timed with an old count.
    private int showVersion;

    public bool IsTyping => typingRoutine is { IsDone: false };

    /// <summary>The label the node's text is typed into (for checks of what a reader sees).</summary>
    public TextLabel? ContentLabel => ContentText;

    public abstract void OnCreate();
    public abstract void OnOpen(ChatInfoModel? chat);
    public abstract void OnClose();

    /// <summary>The one-time set-up at the end of a subclass's OnCreate.</summary>
    protected void Init()
    {
        backgroundImage = Element.Find("Background")?.GetComponent<Image>();
        if (normalBgTr is { } n) normalBgWidth = n.SizeDelta.X;
        if (voiceOverBgTr is { } v) voiceOverBgWidth = v.SizeDelta.X;
        CollapseBackgrounds();
        if (isNewOpen)
        {
            SetAlpha(backgroundImage, 0);
            SetAlpha(normalBgImage, 0);
            SetAlpha(voiceOverBgImage, 0);
        }
    }

    private void CollapseBackgrounds()
    {
        if (normalBgTr is { } n) n.SizeDelta = new Vector2(normalBgWidth, originalNormalHeight);
        if (voiceOverBgTr is { } v) v.SizeDelta = new Vector2(voiceOverBgWidth, originalVoiceOverHeight);
        if (ContentBgRt is { } c) c.SizeDelta = new Vector2(OriginalWidth, originalNormalHeight);
    }

    protected virtual void Initialize()
    {
        canvasGroup = Element.GetOrAddComponent<CanvasGroup>();
        ContentBgRt ??= Element.Find("Background")?.Transform;
        nodeRaycastImage = GetComponent<Image>();
        if (nodeRaycastImage is not null) nodeRaycastImage.RaycastTarget = false;
        nodeButton = GetComponent<Button>();
        if (nodeButton is not null)
        {
            nodeButton.Interactable = false;
            nodeButton.OnClick.RemoveAllListeners();
            nodeButton.OnClick.AddListener(OnNodeClick);
        }
        minHight = ContentBgRt?.SizeDelta.Y ?? 0;
        if (ContentText is not null)
        {
            var p = ContentText.Transform.LocalPosition;
            contentTextBeginPos = new Vector2(p.X, p.Y);
            contentTextWidth = ContentText.Transform.Width;
        }
        if (isNewOpen) CollapseBackgrounds();
        isInit = true;
    }

    /// <summary>Shows <paramref name="chatContent"/> (raw, with role-name placeholders) by typing it.</summary>
    protected virtual void ShowContent(string chatContent) => ShowContentAsync(chatContent).LogFaults(GetType().Name + ".ShowContent");

    private async Task ShowContentAsync(string chatContent)
    {
        var version = ++showVersion;
        var text = ChatInfoModelExtension.ReplaceRoleNames(chatContent, NarrixManager.StoryBoard);
        if (!isInit) Initialize();
        StopClosing();
        if (canvasGroup is not null) canvasGroup.Alpha = 1;
        content = text;
        SetTapCatching(true);

        await AdjustBackground(version);
        if (version != showVersion || IsDestroyed) return;

        if (ContentText is { Enabled: true })
        {
            StopTypingText();
            if (Element.ActiveInHierarchy) typingRoutine = StartCoroutine(TypingText());
        }
        else
        {
            if (canvasGroup is not null) canvasGroup.Alpha = 1;
            ContentText?.Element.SetActive(true);
            TypingComplete();
        }
    }

    private async Task AdjustBackground(int version)
    {
        if (ContentText is null) return;
        ContentText.Element.SetActive(false);
        ContentText.Text = content;
        isOpenAni = true;
        await Wait.EndOfFrame(this);
        if (version != showVersion || IsDestroyed) return;

        contentTextWidth = ContentText.Transform.Width;
        var oneLine = ContentText.PreferredWidth <= contentTextWidth;
        var begin = new Vector3(contentTextBeginPos, 0);
        ContentText.Transform.LocalPosition = oneLine ? begin - new Vector3(0, OneTextOffsetY, 0) : begin;

        var target = new Vector2(OriginalWidth, TargetHeight());
        if (ContentBgRt is { } bg)
        {
            resizeTween?.Kill();
            popTween?.Kill();
            if (isNewOpen) popTween = bg.TweenSizeDelta(target, 0.3f).SetEase(Ease.OutBack);
            else resizeTween = bg.TweenSizeDelta(target, 0.5f);
        }
        Fade(backgroundImage, 1, 0.3f, Ease.OutQuad);
        Fade(normalBgImage, 1, 0.3f, Ease.OutQuad);
        Fade(voiceOverBgImage, 1, 0.3f, Ease.OutQuad);
    }

    protected float TargetHeight() => MathF.Max(minHight, OffsetHeight + (ContentText?.PreferredHeight ?? 0));

    private IEnumerator TypingText()
    {
        if (ContentText is null) yield break;
        ContentText.Text = "";
        ContentText.Element.SetActive(true);
        if (isShowCloseAni) yield return new WaitForSeconds(CloseAniPause);
        var pieces = content.Split(' ');
        InputManager.BeginShowTextUI(pieces.Length, null, true);
        var shown = new System.Text.StringBuilder();
        // The reader's typing speed; none shows the whole text at once.
        var step = Orvo.Narrix.Util.ReaderComfort.TypingStep;
        if (step > 0)
        {
            foreach (var piece in pieces)
            {
                shown.Append(piece).Append(' ');
                ContentText.Text = shown.ToString();
                yield return new WaitForSeconds(step);
            }
        }
        typingRoutine = null;
        TypingComplete();
    }

    protected virtual void OnNodeClick() => TypingComplete();

    /// <summary>The text's size changed while shown: the background fits it again.</summary>
    public void OnTextLookChanged()
    {
        if (isOpenAni || content.Length == 0 || ContentBgRt is not { } bg || !Element.ActiveInHierarchy) return;
        bg.SizeDelta = new Vector2(OriginalWidth, TargetHeight());
    }

    /// <summary>Shows the whole text at once (a tap while it types).</summary>
    public void CompleteTyping() => TypingComplete();

    protected virtual void TypingComplete()
    {
        Stage.Get<IAutoRead>()?.ShowAutoReadUI();
        StopBGAniStart();
        StopTypingText();
        if (ContentText is not null)
        {
            ContentText.Element.SetActive(true);
            ContentText.Text = content;
        }
        SetTapCatching(false);
        isOpenAni = false;
    }

    protected void StopBGAniStart() => StopBGAni().LogFaults(GetType().Name + ".StopBGAni");

    protected async Task StopBGAni()
    {
        popTween?.Pause();
        normalCloseTween?.Pause();
        voiceCloseTween?.Pause();
        contentCloseTween?.Pause();
        resizeTween?.Pause();
        var version = showVersion;
        await Wait.EndOfFrame(this);
        if (version != showVersion || IsDestroyed) return;
        popTween?.Kill();
        resizeTween?.Kill();
        if (ContentBgRt is { } bg) bg.SizeDelta = new Vector2(OriginalWidth, TargetHeight());
    }

    protected void StopTypingText()
    {
        if (typingRoutine is not null) StopCoroutine(typingRoutine);
        typingRoutine = null;
    }

    protected virtual void CloseBGAni()
    {
        showVersion++;
        if (ContentText is not null) ContentText.Text = "";
        if (!isShowCloseAni) return;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1;
            var g = canvasGroup;
            Tween.Kill(g);
            Tween.To(() => g.Alpha, a => g.Alpha = a, 0f, 0.2f, g).SetEase(Ease.InCubic);
        }
        Fade(backgroundImage, 0, 0.2f, Ease.InCubic);
        Fade(normalBgImage, 0, 0.2f, Ease.InCubic);
        Fade(voiceOverBgImage, 0, 0.2f, Ease.InCubic);
        popTween?.Kill();
        resizeTween?.Kill();
        if (normalBgTr is { } n) normalCloseTween = n.TweenSizeDelta(new Vector2(normalBgWidth, originalNormalHeight), 0.2f).SetEase(Ease.InBack);
        if (voiceOverBgTr is { } v) voiceCloseTween = v.TweenSizeDelta(new Vector2(voiceOverBgWidth, originalVoiceOverHeight), 0.2f).SetEase(Ease.InBack);
        if (ContentBgRt is { } c) contentCloseTween = c.TweenSizeDelta(new Vector2(OriginalWidth, originalNormalHeight), 0.2f).SetEase(Ease.InBack);
    }

    /// <summary>
    /// An opening owns the presenter: the previous node's close may still be fading it out or be about
    /// to hide it (the next node can open as early as the close animation ends, in the same frame),
    /// and would then leave the new line transparent or hidden.
    /// </summary>
    private void StopClosing()
    {
        CancelInvoke(nameof(WaitClose));
        if (canvasGroup is not null) Tween.Kill(canvasGroup);
        normalCloseTween?.Kill();
        voiceCloseTween?.Kill();
        contentCloseTween?.Kill();
    }

    /// <summary>The close of the typing presenters: animate away, and open the next node after it.</summary>
    protected void CommonClose()
    {
        CancelInvoke(nameof(WaitClose));
        StopTypingText();
        if (ContentText is not null) ContentText.Text = "";
        CloseBGAni();
        Invoke(nameof(WaitClose), 0.2f);
        NarrixManager.AddWaitOpenTime(0.2f);
    }

    protected virtual void WaitClose() { }

    private void SetTapCatching(bool on)
    {
        if (nodeRaycastImage is not null) nodeRaycastImage.RaycastTarget = on;
        if (nodeButton is not null) nodeButton.Interactable = on;
    }

    protected static void SetAlpha(Graphic? g, float a)
    {
        if (g is not null) g.Alpha = a;
    }

    private static void Fade(Graphic? g, float to, float time, Ease ease)
    {
        if (g is null) return;
        Tween.Kill(g);
        Tween.ToAlpha(() => g.Color, c => g.Color = c, to, time, g).SetEase(ease);
    }

    protected void TriggerGuide(string guidType, RectTransform? at)
    {
        if (at is not null) Stage.Get<IGuide>()?.GuidTrigger(guidType, [at.Element]);
    }
}
