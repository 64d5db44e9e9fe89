using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Node;

public partial class OptionItem
{
    public const float EnterStep = 0.26f;
    public const float EnterDelay = 0.4f;
    public const float ExitStep = 0.2f;
    public const string EnterState = "Enter";
    public const string BackTrigger = "Back";

    /// <summary>Seconds after which the entry animation starts (items appear one after another).</summary>
    public float EnterWait => position * EnterStep + EnterDelay;

    private async Task TweenEnter(int version)
    {
        // Hidden until its turn: the entry clip fades it in.
        if (allNodeGroup is not null) allNodeGroup.Alpha = 0;
        await Wait.EndOfFrame(this);
        if (version != openVersion || IsDestroyed) return;
        SetIsCanClick(false);
        if (lightMove is not null)
        {
            lightMove.SetActive(true);
            lightMove.Transform.AnchoredPosition = lightMoveBeginPos;
        }
        vipOnly?.SetActive(!isPay && IsVipOnly());
        if (lightGo?.ActiveSelf != true || NarrixManager.FreeOptionCount <= 0)
        {
            guidVipBtn?.SetActive(false);
            vipNumText?.SetActive(false);
        }
        else
        {
            guidVipBtn?.SetActive(IsGuidVip());
            vipNumText?.SetActive(!IsOperationFree() && IsShowVip());
        }
        AdaperRightInfo();
        if (!IsMessageScene && parentChat?.sceneType != "phone" && userPreferImage is not null)
        {
            var badge = lightGo?.ActiveSelf == true ? normalUserPreferBG : normalFreeUserPreferBG;
            if (badge is not null) userPreferImage.Sprite = badge;
        }
        await Wait.EndOfFrame(this);
        if (version != openVersion || IsDestroyed) return;
        ShowPrice(optionPrice);
        var fit = WaitSetHeight(version);
        await fit.OnLoop();
        if (version != openVersion || IsDestroyed) return;

        await Wait.Seconds(EnterWait, this);
        if (version != openVersion || IsDestroyed || !isOpen) return;
        if (animator is not null)
        {
            animator.Enabled = true;
            if (animator.HasState(EnterState)) animator.Play(EnterState);
        }
        else if (allNodeGroup is not null) allNodeGroup.Alpha = 1;

        await Wait.Seconds(0.2f, this);
        if (version != openVersion || IsDestroyed || !isOpen) return;
        // A choice already made (another item tapped meanwhile) keeps every button off.
        if (!AnySelected()) SetIsCanClick(true);
        IsEntered = true;
        if (guidVipBtn?.Find("Image") is { } sweep)
        {
            var t = sweep.Transform;
            t.AnchoredPosition = t.AnchoredPosition with { X = -170 };
            t.TweenAnchorPosX(278, 1.5f).SetLoops(-1).SetId(ScanningMove);
        }
        CancelInvoke(nameof(AutoRead));
        Invoke(nameof(AutoRead), NarrixManager.AutoReadStatus == 1 ? 0.5f : 0.8f);
    }

    /// <summary>Whether an item of the same choice has been taken (set by the presenter through its siblings).</summary>
    private bool AnySelected()
    {
        if (IsSelected) return true;
        var parent = Element.Parent;
        if (parent is null) return false;
        foreach (var child in parent.Children)
            if (child.ActiveSelf && child.GetComponent<OptionItem>() is { IsSelected: true }) return true;
        return false;
    }

    /// <summary>The item as tall as its text needs, at least <see cref="MinHeight"/>.</summary>
    private async Task WaitSetHeight(int version)
    {
        await Wait.EndOfFrame(this);
        if (version != openVersion || IsDestroyed || contentShowText is null) return;
        var width = contentText?.Transform.Width ?? contentShowText.Transform.Width;
        var rt = contentShowText.Transform;
        rt.SizeDelta = new Vector2(width, 1);
        var preferred = contentShowText.GetPreferredHeight(width);
        Transform.SizeDelta = Transform.SizeDelta with { Y = MathF.Max(preferred + 20 + TextPadding, MinHeight) };
        rt.SizeDelta = new Vector2(width, preferred);
        RunLayout();
    }

    /// <summary>Room above and below the text inside the card (the template's margins).</summary>
    protected virtual float TextPadding => 72f;

    /// <summary>The developer auto-play: the item at the configured position (or the last) takes itself.</summary>
    private void AutoRead()
    {
        if (NarrixManager.AutoReadStatus == 0 || NarrixManager.AutoReadOptionPos == 0) return;
        var wanted = NarrixManager.AutoReadOptionPos - 1;
        if (position == wanted || (maxNum <= wanted && position == maxNum - 1)) OnOptionClick(false);
    }

    private void TweenExit()
    {
        var version = openVersion;
        float wait;
        if (IsSelected && !string.IsNullOrEmpty(Current?.next_id_function))
        {
            var option = Current;
            OptionTasks.Run(WaitNextIdFunction(option, version), "OptionItem.WaitNextIdFunction");
            IsSelected = false;
            wait = 0.5f;
        }
        else
        {
            wait = closeWait ? (IsSelected ? 0.5f : 0f) : 0.25f;
        }
        closeWait = true;
        var seq = Tween.Sequence().SetTarget(this);
        seq.AppendInterval(wait);
        seq.AppendCallback(() =>
        {
            if (version != openVersion || IsDestroyed) return;
            if (animator is not null)
            {
                animator.Enabled = true;
                animator.SetTrigger(BackTrigger);
            }
            ExitStarted?.Invoke(this);
        });
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() =>
        {
            if (version != openVersion || IsDestroyed) return;
            IsSelected = false;
            ClearStatus();
            if (!isOpen) Element.SetActive(false);
        });
    }

    /// <summary>Tells watchers (tests, the headless player) that the item's exit animation began.</summary>
    public event Action<OptionItem>? ExitStarted;

    private async Task WaitNextIdFunction(Orvo.Narrix.Core.ChatInfoModel? option, int version)
    {
        await Wait.Seconds(1f, this);
        if (option is null) return;
        // The option's own function decides; one that cannot run leaves the option's next id as the way.
        if (!NarrixManager.NextIdFunction(option)) NarrixManager.NextBoard(option.next_id);
    }

    /// <summary>The press: down to 0.8, up past 1, settle.</summary>
    private void PlayPress()
    {
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        var seq = Tween.Sequence().SetTarget(Transform);
        seq.Append(Transform.TweenScale(0.8f, 0.1f));
        seq.Append(Transform.TweenScale(1.05f, 0.125f));
        seq.Append(Transform.TweenScale(1f, 0.025f));
    }
}
