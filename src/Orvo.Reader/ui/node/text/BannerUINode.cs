/*
 * Runs a timed banner as a chain of delayed calls: OnOpen sets the text and hides the graphics,
 * InvokeOpen fades them in, UIClose fades them out, and WaitClose hands the node to Advance. Each
 * step schedules the next, so cancelling the pending one stops the chain. Sizing runs beside it in
 * LayoutStep, guarded by layoutVersion because an await is not stopped by CancelInvoke. Subclasses
 * supply the measures and times.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// A pill that fades in, stays, fades out and then advances the story by itself. Its delayed steps
/// belong to the opening that scheduled them: a close cancels them, and the advance happens only
/// while its node is still the current one, so a late step never skips the node after it.
/// </summary>
public abstract class BannerUINode : Component, IUINode
{
    protected const float FadeTime = 0.25f;

    protected RectTransform? background;
    protected Image? backgroundImage;
    protected TextLabel? contentText;
    protected Button? button;
    protected ChatInfoModel? chat;
    /// <summary>
    /// Raised by each layout start and each cancel; a LayoutStep that wakes to a different number
    /// leaves the sizes alone.
    /// </summary>
    private int layoutVersion;

    protected abstract float SideMargin { get; }
    protected abstract float MaxWidth { get; }
    protected abstract float AddedHeight { get; }
    protected abstract float OpenDelay { get; }

    /// <summary>Seconds from the fade-in's start to the fade-out's start.</summary>
    protected abstract float StayTime(ChatInfoModel chat);

    public virtual void OnCreate()
    {
        TemplateLook.SliceShapes(Element);
        background = Element.Find("Background")?.Transform;
        backgroundImage = background?.GetComponent<Image>();
        contentText = Element.Find("Background/ContentText")?.GetComponent<TextLabel>()
                      ?? Element.Find("ContentText")?.GetComponent<TextLabel>();
        button = GetComponent<Button>();
        button?.OnClick.RemoveAllListeners();
        if (background is null || contentText is null) Log.Error($"{GetType().Name}: the template lacks \"Background\" or its \"ContentText\"");
    }

    public virtual void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        CancelSteps();
        this.chat = chat;
        if (button is not null) button.Interactable = false;
        Element.SetActive(true);
        if (contentText is not null) contentText.Text = chat.content;
        // Runs after the text is set and before it is measured, so a text changed in this hook is
        // the one the pill is sized to.
        Opened(chat);
        LayoutStep().LogFaults(GetType().Name + ".LayoutStep");
        SetAlpha(0);
        Invoke(nameof(InvokeOpen), OpenDelay);
    }

    protected virtual void Opened(ChatInfoModel chat) { }

    private async Task LayoutStep()
    {
        var version = ++layoutVersion;
        await Wait.EndOfFrame(this);
        if (version != layoutVersion || contentText is null || background is null) return;
        // With a SideMargin of 40 and a MaxWidth of 600, a text 300 wide gives a pill of 340. A
        // text 900 wide is capped at 600, and its height is then measured at 560.
        var w = MathF.Min(contentText.PreferredWidth + SideMargin, MaxWidth);
        var textH = contentText.GetPreferredHeight(w - SideMargin);
        contentText.Transform.SizeDelta = new Vector2(w - SideMargin, textH);
        background.SizeDelta = new Vector2(w, textH + AddedHeight);
        background.AnchoredPosition = background.AnchoredPosition with { X = 0 };
    }

    private void InvokeOpen()
    {
        Fade(1);
        // The stay is timed from the start of the fade-in, so it includes FadeTime. OnOpen to
        // Advance takes OpenDelay + StayTime + 0.25 s.
        if (chat is not null) Invoke(nameof(UIClose), StayTime(chat));
    }

    private void UIClose()
    {
        Fade(0);
        Invoke(nameof(WaitClose), FadeTime);
    }

    private void WaitClose()
    {
        var node = chat;
        chat = null;
        Advance(node);
    }

    /// <summary>
    /// The chat field is already null here, so an override has to work from the node parameter. The
    /// button is enabled again even when the node is no longer current.
    /// </summary>
    protected virtual void Advance(ChatInfoModel? node)
    {
        if (IsCurrent(node)) ReadingRoles.NextBoard();
        if (button is not null) button.Interactable = true;
    }

    protected static bool IsCurrent(ChatInfoModel? node) =>
        node is not null && NarrixManager.Current is { } current && current.id == node.id;

    public virtual void OnClose()
    {
        CancelSteps();
        chat = null;
        Element.SetActive(false);
    }

    private void CancelSteps()
    {
        layoutVersion++;
        CancelInvoke(nameof(InvokeOpen));
        CancelInvoke(nameof(UIClose));
        CancelInvoke(nameof(WaitClose));
    }

    private void SetAlpha(float a)
    {
        // A fade still running from an earlier opening would go on changing the alpha set below.
        Tween.Kill(backgroundImage);
        Tween.Kill(contentText);
        if (backgroundImage is not null) backgroundImage.Alpha = a;
        if (contentText is not null) contentText.Alpha = a;
    }

    private void Fade(float to)
    {
        Graphic?[] graphics = [backgroundImage, contentText];
        foreach (var g in graphics)
        {
            if (g is null) continue;
            // Ends a fade-in that is still running when the fade-out starts, as happens with a
            // StayTime under 0.25 s; otherwise both would drive the same colour.
            Tween.Kill(g);
            Tween.ToAlpha(() => g.Color, c => g.Color = c, to, FadeTime, g);
        }
    }
}
