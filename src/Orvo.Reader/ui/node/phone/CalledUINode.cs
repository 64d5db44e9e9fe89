using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// The incoming-call screen of the phone presenter: the ringing decoration and the accept button.
/// Accepting stops the ringing and goes on half a second later; its <see cref="OnClose"/> is that
/// advance, not a close.
/// </summary>
public class CalledUINode : Component, IUINode
{
    public const float AcceptAdvanceDelay = 0.5f;
    public const float RippleTime = 1.2f;

    public ChatInfoModel? currentChat;
    public Button? acceptBtn;
    public Element? bg1, bg2;
    public Action? CloseVibrate;

    /// <summary>The reader accepted and the advance is pending.</summary>
    public bool IsAccepting => IsInvoking(nameof(OnClose));

    public void OnCreate()
    {
        acceptBtn = Element.Find("acceptBtn")?.GetComponent<Button>();
        bg1 = Element.Find("bg1");
        bg2 = Element.Find("bg2");
        if (acceptBtn is null) Log.Error("CalledUINode: the template lacks the button \"acceptBtn\"");
        else
        {
            acceptBtn.OnClick.RemoveAllListeners();
            acceptBtn.OnClick.AddListener(OnAcceptBtnClick);
        }
    }

    public void SetCloseVibrate(Action? action) => CloseVibrate = action;

    public void SetAcceptBtnInteractable(bool able)
    {
        if (acceptBtn is not null) acceptBtn.Interactable = able;
    }

    public void OnOpen(ChatInfoModel? chat)
    {
        CancelInvoke(nameof(OnClose));
        Element.SetActive(true);
        currentChat = chat;
        SetAcceptBtnInteractable(true);
        if (acceptBtn is not null)
        {
            Tween.Kill(acceptBtn.Transform);
            acceptBtn.Transform.LocalScale = Vector3.One;
        }
        bg1?.SetActive(true);
        bg2?.SetActive(true);
        Ripple(bg1, 0);
        Ripple(bg2, RippleTime / 2);
    }

    // Rings spreading from the button while it rings.
    private static void Ripple(Element? ring, float delay)
    {
        if (ring is null) return;
        var rt = ring.Transform;
        var image = ring.GetComponent<Image>();
        Tween.Kill(rt);
        rt.LocalScale = Vector3.One;
        var seq = Tween.Sequence().SetTarget(rt);
        seq.AppendInterval(delay);
        seq.Append(rt.TweenScale(1.45f, RippleTime).SetEase(Ease.OutQuad));
        if (image is not null)
        {
            image.Alpha = 1;
            seq.Join(Tween.ToAlpha(() => image.Color, c => image.Color = c, 0f, RippleTime).SetEase(Ease.OutQuad));
        }
        seq.AppendCallback(() =>
        {
            rt.LocalScale = Vector3.One;
            if (image is not null) image.Alpha = 1;
        });
        seq.SetLoops(-1);
    }

    public void OnAcceptBtnClick()
    {
        if (acceptBtn is not { Interactable: true } button) return;
        StopRinging();
        SetAcceptBtnInteractable(false);
        CloseVibrate?.Invoke();
        var rt = button.Transform;
        Tween.Kill(rt);
        var seq = Tween.Sequence().SetTarget(rt);
        seq.AppendInterval(0.02f);
        seq.Append(rt.TweenScale(1.1f, 0.2f));
        seq.Append(rt.TweenScale(1f, 0.2f));
        Invoke(nameof(OnClose), AcceptAdvanceDelay);
    }

    /// <summary>Hides the ringing decoration.</summary>
    public void StopRinging()
    {
        foreach (var ring in new[] { bg1, bg2 })
        {
            if (ring is null) continue;
            Tween.Kill(ring.Transform);
            ring.SetActive(false);
        }
    }

    /// <summary>Drops a pending accept: its node closed some other way.</summary>
    public void CancelAccept() => CancelInvoke(nameof(OnClose));

    /// <summary>The advance after an accept, while the node it was accepted on is still the current one.</summary>
    public void OnClose()
    {
        var node = currentChat;
        if (node is null || !ReferenceEquals(NarrixManager.Current, node)) return;
        ReadingRoles.NextBoard();
    }
}
