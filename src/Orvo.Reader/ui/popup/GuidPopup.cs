using System.Collections;
using System.Numerics;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;
using Orvo.Narrix.Input;
using Orvo.Narrix.UI.Node;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// Draws the first-time guide: a darkening over the stage with the presenter's key elements lifted
/// above it, and a hint: the tap hint, a moving finger, a hand that points at the options in turn,
/// or the auto-read tip.
/// </summary>
[Popup(PopupTemplates.GuidPopup)]
public class GuidPopup : Component, IPopup
{
    public const string TapTipsPath = "Prefabs/UI/TapTips";
    public const float TapLockSeconds = 0.5f;
    public const float OptionDelay = 1f;

    /// <summary>An element lifted above the darkening, and where it came from.</summary>
    private readonly record struct Lifted(Element Element, Element? Parent, int SiblingIndex);

    private readonly List<Lifted> lifted = new();
    private Image? background;
    private Button? button;
    private Element? moveFingerGo, tapTips, option, autoReadTip;
    private RectTransform? hand;
    private Button? autoReadTipButton;
    private bool isWaitingNextBoard;
    private ChatInfoModel? shownAt;
    private Routine? handRoutine;

    public bool IsWaitingNextBoard => isWaitingNextBoard;
    public bool IsShown => Element.ActiveSelf;
    public Element? TapTips => tapTips;
    public Element? Finger => moveFingerGo;
    public Element? Option => option;
    public RectTransform? Hand => hand;
    public Element? AutoReadTip => autoReadTip;
    public bool LetsTouchesThrough => background is { RaycastTarget: false };
    public IEnumerable<Element> LiftedElements => lifted.Select(l => l.Element);

    private float Width => Transform.Rect.Width;
    private float Height => Transform.Rect.Height;

    private static GuidManager? Manager => GuidManager.S;

    public void OnCreate()
    {
        background = Element.GetOrAddComponent<Image>();
        button = Element.GetOrAddComponent<Button>();
        moveFingerGo = Element.Find("moveFingerGo");
        tapTips = Element.Find("TapTips") ?? MakeTapTips();
        PillFit.AttachToTapTips(tapTips);
        option = Element.Find("option");
        hand = Element.Find("option/hand")?.Transform;
        autoReadTip = Element.Find("autoReadTip");
        autoReadTipButton = autoReadTip?.GetOrAddComponent<Button>();
        if (moveFingerGo is null || option is null || hand is null || autoReadTip is null)
            Log.Error("GuidPopup: the template lacks \"moveFingerGo\", \"option\", \"option/hand\" or \"autoReadTip\"");
        HideHints();
        Element.SetActive(false);
    }

    private Element? MakeTapTips()
    {
        var made = Res.Load<Template>(TapTipsPath)?.Instantiate(Element);
        if (made is null) return null;
        made.Name = "TapTips";
        TemplateLook.SliceShapes(made);
        return made;
    }

    public void OnShow()
    {
        Element.SetActive(true);
        Element.SetAsLastSibling();
        var manager = Manager;
        var type = manager?.CurrentGuidType ?? GuidType.None;
        if (type == GuidType.None)
        {
            OnHide();
            return;
        }
        shownAt = NarrixManager.Current;
        foreach (var t in manager!.CurrentTransforms) Lift(t);
        switch (type)
        {
            case GuidType.NextNode or GuidType.NoteNextNode:
                OnTop(tapTips);
                isWaitingNextBoard = true;
                Invoke(nameof(EndTapLock), TapLockSeconds);
                button?.OnClick.AddListener(OnGuideTap);
                break;
            case GuidType.DressupSelect:
                if (background is not null) background.RaycastTarget = false;
                OnTop(moveFingerGo);
                break;
            case GuidType.OptionSelect:
                Invoke(nameof(ShowOption), OptionDelay);
                break;
            case GuidType.AutoReade:
                OnTop(autoReadTip);
                autoReadTipButton?.OnClick.AddListener(OnAutoReadTipClick);
                // A tap beside the tip dismisses it too: a reader tapping on would otherwise be stuck.
                button?.OnClick.AddListener(OnAutoReadTipClick);
                break;
        }
    }

    private void Lift(Element e)
    {
        if (e.IsDestroyed || lifted.Any(l => ReferenceEquals(l.Element, e))) return;
        lifted.Add(new Lifted(e, e.Parent, e.SiblingIndex));
        e.SetParent(Element, worldPositionStays: true);
    }

    /// <summary>Every lifted element back under the parent it had, where it was among its siblings.</summary>
    private void PutBack()
    {
        // In reverse, so that sibling places taken from one parent come back in their order.
        for (var i = lifted.Count - 1; i >= 0; i--)
        {
            var (e, parent, index) = lifted[i];
            if (e.IsDestroyed) continue;
            if (parent is null || parent.IsDestroyed)
            {
                // Its parent went while it was lifted; it would have gone with it.
                Element.Destroy(e);
                continue;
            }
            e.SetParent(parent, worldPositionStays: true);
            e.SiblingIndex = index;
        }
        lifted.Clear();
    }

    private static void OnTop(Element? e)
    {
        if (e is null) return;
        e.SetActive(true);
        e.SetAsLastSibling();
    }

    private void EndTapLock() => isWaitingNextBoard = false;

    private void OnGuideTap()
    {
        var type = Manager?.CurrentGuidType ?? GuidType.None;
        GuidManager.MarkLearnt(GuidType.NextNode);
        if (type == GuidType.NoteNextNode) GuidManager.MarkLearnt(GuidType.NoteNextNode);
        if (isWaitingNextBoard) return;
        tapTips?.SetActive(false);
        GuidManager.Trigger(GuidType.None, []);
        IOC.Resolve<InputManager>()?.NoticeSetNotCanClick();
        ReadingRoles.NextBoard();
        isWaitingNextBoard = true;
    }

    private void OnAutoReadTipClick()
    {
        GuidManager.Trigger(GuidType.None, []);
        IOC.Resolve<AutoReadUI>()?.GuidNotClickBtn();
    }

    private void ShowOption()
    {
        if (hand is null) return;
        OnTop(option);
        hand.LocalScale = Vector3.One;
        var items = lifted.SelectMany(l => l.Element.GetComponentsInChildren<OptionItem>()).ToList();
        if (handRoutine is not null) StopCoroutine(handRoutine);
        handRoutine = StartCoroutine(PointAtOptions(items));
    }

    // The hand visits every option from first to last, and starts over, until the guide ends.
    private IEnumerator PointAtOptions(List<OptionItem> items)
    {
        while (items.Count > 0 && hand is not null)
        {
            var any = false;
            foreach (var item in items)
            {
                if (item.IsDestroyed || !item.Element.ActiveInHierarchy) continue;
                any = true;
                var (x, y) = OffsetFromCentre(item.Element);
                Tween.Kill(hand);
                hand.AnchoredPosition = new Vector2(x + 500, y - 150);
                hand.TweenAnchorPos(new Vector2(x + 400, y), 0.5f).SetTarget(hand);
                yield return new WaitForSeconds(1f);
            }
            if (!any) yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>Where the element's centre lies from the guide's centre: W × (vx - 0.5), H × (vy - 0.5).</summary>
    private (float X, float Y) OffsetFromCentre(Element e)
    {
        var c = e.Transform.WorldRect.Center;
        var own = Transform.WorldRect;
        var vx = own.Width > 0 ? (c.X - own.X) / own.Width : 0.5f;
        var vy = own.Height > 0 ? (c.Y - own.Y) / own.Height : 0.5f;
        return (Width * (vx - 0.5f), Height * (vy - 0.5f));
    }

    // A guide stays with the node it was shown for: when the story goes on without its gesture
    // (auto-read through a note), it ends unlearnt rather than float over the next node.
    protected override void LateUpdate()
    {
        if (shownAt is null) return;
        if (!ReferenceEquals(NarrixManager.Current, shownAt)) Manager?.EndCurrent();
    }

    public void OnHide()
    {
        PutBack();
        if (background is not null) background.RaycastTarget = true;
        button?.OnClick.RemoveAllListeners();
        autoReadTipButton?.OnClick.RemoveAllListeners();
        CancelInvoke(nameof(EndTapLock));
        CancelInvoke(nameof(ShowOption));
        isWaitingNextBoard = false;
        shownAt = null;
        HideHints();
        Manager?.Ended();
        Element.SetActive(false);
    }

    private void HideHints()
    {
        if (handRoutine is not null) StopCoroutine(handRoutine);
        handRoutine = null;
        if (hand is not null) Tween.Kill(hand);
        moveFingerGo?.SetActive(false);
        option?.SetActive(false);
        autoReadTip?.SetActive(false);
        tapTips?.SetActive(false);
    }

    public void OnClose()
    {
        OnHide();
        Element.Destroy(Element);
    }

    protected override void OnDestroy()
    {
        PutBack();
        base.OnDestroy();
    }
}
