/*
 * Moves the dress-up node from one choice to the next and slides its panel in, down and out. Arrow
 * calls, horizontal swipes and the auto-play all reach Browse, which steps by item, role or plain
 * position and hands the result to SetCurrentItemData. Vertical swipes and the hide and show
 * buttons lead to FadeDown and FadeUp. Async steps carry the openVersion they began with and stop
 * once IsStale rejects it. PlaceOutOfSight sets the positions from which Enter brings the panel
 * in.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Node;

// Browsing the choices (arrows, keys, swipes), hiding and showing the panel, and the panel's motion.
public partial class SelectRoleUINode
{
    private static bool Guiding => Stage.Get<IGuide>()?.IsGuiding ?? false;

    private static void DismissGuide() => Stage.Get<IGuide>()?.GuidTrigger("None", []);

    public void OnNextChoose() => OptionTasks.Run(Browse(+1, openVersion), "SelectRoleUINode.OnNextChoose");

    public void OnLastChoose() => OptionTasks.Run(Browse(-1, openVersion), "SelectRoleUINode.OnLastChoose");

    private async Task Browse(int direction, int version)
    {
        DismissGuide();
        // Nothing changes under a payment that is being asked for, or after the choice was confirmed.
        if (isChangingSelect || isPaying || isSelected || isShowSaveLook || !ready || chat is null || count <= 1) return;
        Characters?.ShowNeedPayEffect(false, false);
        isChangingSelect = true;
        try
        {
            if (IsItemNode(chat))
            {
                // Wraps at both ends; adding count before the second remainder keeps it from going
                // negative: index 0, direction -1, count 3 gives (-1 + 3) % 3 = 2.
                currentIndex = ((currentIndex + direction) % count + count) % count;
                var rt = itemImage?.Transform;
                rt?.TweenAnchorPosX(direction > 0 ? -screenWidth : screenWidth, tdTime).SetEase(Ease.Linear).SetTarget(rt);
                await Wait.Seconds(tdTime, this);
                if (IsStale(version)) return;
                SetCurrentItemData(currentIndex, count);
                if (rt is not null)
                {
                    // The old picture has left on one side, so the holder jumps to the other and
                    // slides back to 0 with the new one. The load starts only after
                    // SetCurrentItemData, because it reads CurrentName.
                    rt.AnchoredPosition = rt.AnchoredPosition with { X = direction > 0 ? screenWidth : -screenWidth };
                    OptionTasks.Run(LoadItemPicture(version), "SelectRoleUINode.LoadItemPicture");
                    rt.TweenAnchorPosX(0, tdTime).SetEase(Ease.Linear).SetTarget(rt);
                }
            }
            else if (currentRole is { } role)
            {
                var (index, total) = await (direction > 0 ? role.SetNext() : role.SetLast()).OnLoop();
                if (IsStale(version)) return;
                // A total of 0 leaves the panel on the choice it already shows.
                if (total > 0) SetCurrentItemData(index, total);
            }
            else
            {
                SetCurrentItemData(((currentPosition + direction) % count + count) % count, count);
            }
            // The flag stays set through this pause, so further arrows and pay taps are dropped
            // until it ends.
            await Wait.Seconds(0.5f, this);
        }
        finally
        {
            // A stale run leaves the flag alone, since by now it may belong to a newer opening of
            // the node.
            if (!IsStale(version)) isChangingSelect = false;
        }
        if (IsStale(version)) return;
        // Cancelling first leaves a single pending auto-play step. It must come after the flag is
        // cleared, or the Browse it starts would return at once.
        CancelInvoke(nameof(AutoReadDressUp));
        Invoke(nameof(AutoReadDressUp), 0.1f);
    }

    /// <summary>The picture of the item shown, from the chapter's item pictures; transparent without one.</summary>
    private async Task LoadItemPicture(int version)
    {
        if (itemImage is null || itemPicture is null) return;
        itemImage.SetActive(true);
        // Remembered so that a slow load can be dropped below when the reader has browsed on to
        // another name.
        var name = CurrentName;
        Orvo.Engine.Graphics.Sprite? sprite = null;
        if (IsPlainName(name))
        {
            try { sprite = await FileUtil.LoadSpriteAsync(NarrixManager.ChapterRes + "/item", name).OnLoop(); }
            catch (Exception ex) { Log.Exception(ex, "loading item picture " + name); }
        }
        else if (name.Length > 0)
        {
            Log.Warning($"Dress-up node {chat?.id}: item name \"{name}\" is not a plain file name; no picture is shown.");
        }
        if (IsStale(version) || CurrentName != name) return;
        itemPicture.Sprite = sprite;
        if (sprite is not null) itemPicture.SetNativeSize();
        // A refused name or a failed load ends here with no sprite; zero alpha then hides the
        // empty image.
        itemPicture.Color = sprite is null ? Color.White.WithAlpha(0) : Color.White;
    }

    /// <summary>A name that stays inside its folder: no separators, no "..", nothing rooted.</summary>
    internal static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    // ---- swipes -------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Measured from where the pointer went down, not from where the drag was recognised.
        touchStart = eventData.PressPosition;
        DismissGuide();
    }

    /// <summary>
    /// Nothing follows the finger; OnEndDrag judges the swipe by its two end points.
    /// </summary>
    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (isShowSaveLook) return;
        touchEnd = eventData.Position;
        var d = touchEnd - touchStart;
        // The longer axis decides, and a tie counts as vertical. A move of (-120, 30) asks for the
        // next choice if SwipeDistance is below 120; a shorter one does nothing.
        if (MathF.Abs(d.X) > MathF.Abs(d.Y))
        {
            if (MathF.Abs(d.X) > SwipeDistance && !isOnlyHaveOne)
            {
                if (d.X < 0) OnNextChoose();
                else OnLastChoose();
            }
        }
        else if (MathF.Abs(d.Y) > SwipeDistance)
        {
            if (d.Y < 0) OnHideBtnClick();
            else OnShowBtnClick();
        }
    }

    // ---- the panel ----------------------------------------------------------------------------

    public void OnBgBtnClick()
    {
        if (Guiding) DismissGuide();
    }

    public void OnHideBtnClick()
    {
        // While the guide runs, the tap only dismisses it and the panel stays up.
        if (Guiding) { DismissGuide(); return; }
        FadeDown();
        OptionTasks.Run(ShowShowButtonLater(openVersion), "SelectRoleUINode.OnHideBtnClick");
    }

    /// <summary>
    /// Waits out the fade, then uses the background's alpha to tell whether the panel is still
    /// down. If FadeUp took over meanwhile, the alpha is above 0.5 and the button stays hidden; the
    /// small margin absorbs float rounding.
    /// </summary>
    private async Task ShowShowButtonLater(int version)
    {
        await Wait.Seconds(tdTime, this);
        if (IsStale(version)) return;
        var bg = (payBg is { ActiveSelf: true } ? payBg : normalBg)?.GetComponent<Image>();
        if (bg is null || bg.Color.A <= 0.5f + 1e-4f) show?.SetActive(true);
    }

    public void OnShowBtnClick()
    {
        FadeUp();
        show?.SetActive(false);
    }

    /// <summary>
    /// Resting place 100 units inside the edge: a screenWidth of 1000 gives -400 and 400.
    /// </summary>
    private float ArrowX(bool left) => left ? -screenWidth / 2 + 100 : screenWidth / 2 - 100;

    private IEnumerable<Element> ConfirmButtons => new[] { confirmFree, confirmPaid, payBtn, vipOnlyBtn }.OfType<Element>();

    private void PlaceOutOfSight()
    {
        // Running tweens would overwrite the positions set below. They are found by transform,
        // which is why each tween of the panel names its transform in SetTarget.
        foreach (var e in new[] { arrowLeft, arrowRight, content, choiceBg }.OfType<Element>().Concat(ConfirmButtons)) Tween.Kill(e.Transform);
        if (arrowLeft is not null) arrowLeft.Transform.AnchoredPosition = new Vector2(ArrowX(true) - 200, arrowY);
        if (arrowRight is not null) arrowRight.Transform.AnchoredPosition = new Vector2(ArrowX(false) + 200, arrowY);
        if (content is not null) content.Transform.AnchoredPosition = content.Transform.AnchoredPosition with { Y = contentY - 900 };
        foreach (var b in ConfirmButtons) b.Transform.AnchoredPosition = b.Transform.AnchoredPosition with { Y = confirmY - 500 };
    }

    private void Enter()
    {
        arrowLeft?.Transform.TweenAnchorPosX(ArrowX(true), tdTime).SetTarget(arrowLeft.Transform);
        arrowRight?.Transform.TweenAnchorPosX(ArrowX(false), tdTime).SetTarget(arrowRight.Transform);
        foreach (var b in ConfirmButtons) b.Transform.TweenAnchorPosY(confirmY, tdTime).SetTarget(b.Transform);
        // An active show button means the panel was lowered, so it comes back lowered.
        if (show is { ActiveSelf: true }) FadeDown();
        else FadeUp();
    }

    private void FadeUp()
    {
        if (content is not null) content.Transform.TweenAnchorPosY(contentY, tdTime).SetTarget(content.Transform);
        if (choiceBg is not null) choiceBg.Transform.TweenAnchorPosY(choiceY, tdTime).SetTarget(choiceBg.Transform);
        FadeBackgrounds(1f);
    }

    private void FadeDown()
    {
        if (content is not null) content.Transform.TweenAnchorPosY(contentY - 688, tdTime).SetTarget(content.Transform);
        if (choiceBg is not null) choiceBg.Transform.TweenAnchorPosY(choiceY + 280, tdTime).SetTarget(choiceBg.Transform);
        FadeBackgrounds(0.5f);
    }

    /// <summary>
    /// Uses the same offsets as PlaceOutOfSight, so leaving ends where the next entrance begins;
    /// change both together.
    /// </summary>
    private void FadeOut()
    {
        arrowLeft?.Transform.TweenAnchorPosX(ArrowX(true) - 200, tdTime).SetTarget(arrowLeft.Transform);
        arrowRight?.Transform.TweenAnchorPosX(ArrowX(false) + 200, tdTime).SetTarget(arrowRight.Transform);
        if (content is not null) content.Transform.TweenAnchorPosY(contentY - 900, tdTime).SetTarget(content.Transform);
        foreach (var b in ConfirmButtons) b.Transform.TweenAnchorPosY(confirmY - 500, tdTime).SetTarget(b.Transform);
        if (choiceBg is not null) choiceBg.Transform.TweenAnchorPosY(choiceY, tdTime).SetTarget(choiceBg.Transform);
    }

    /// <summary>
    /// Fades both panel backgrounds, whichever is showing, so that a swap by FreeStyle or
    /// PaidStyleOn keeps the alpha. The earlier fade is killed first, or two tweens would write the
    /// same colour.
    /// </summary>
    private void FadeBackgrounds(float alpha)
    {
        foreach (var e in new[] { titleBg, normalBg, payBg })
        {
            if (e?.GetComponent<Image>() is not { } image) continue;
            Tween.Kill(image);
            Tween.ToAlpha(() => image.Color, c => image.Color = c, alpha, tdTime, image);
        }
    }
}
