using Orvo.Core.Session;
using System.Globalization;
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Narrix.Audio;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

// The call's own motion and timing: the status dots, the ringing, the avatar pulse, the call timer,
// the automatic advance of the status screens and hanging up.
public partial class PhoneNode
{
    public const float AutoAdvanceDelay = 3f;
    public const float RingInterval = 0.75f;
    public const float DotStep = 0.6f;
    public const float HangUpDelay = 0.8f;
    public const string DotsTweenId = "seq1", PulseTweenId = "seq2";
    public const string CallingBase = "Calling", CalledBase = "You are invited to a voice call";
    public const string RingSoundName = "phone_ring";

    // Vibrations between two plays of the ring sound (the sample's clip rings twice in about 1.7 s).
    private const int RingSoundEvery = 3;
    private const float ShakeDistance = 7f, ShakeStep = 0.04f;

    private Sequence? dots, pulse;
    private int rings;
    private string ringSoundPath = "";

    /// <summary>Each vibration of a ringing call (the device vibrates; on a desktop the screen shakes).</summary>
    public event Action? Vibrated;

    /// <summary>The device's vibration, where there is one; none on a desktop.</summary>
    public static Action? DeviceVibrate
    {
        get => ReadingSession.Current.Setup.Get<Device>().Vibrate;
        set => ReadingSession.Current.Setup.Get<Device>().Vibrate = value;
    }

    // Per host: the device belongs to the host that reads.
    private sealed class Device
    {
        public Action? Vibrate;
    }

    /// <summary>Whole seconds as hours (days counted in), minutes and seconds, each at least two digits: 3725 → "01:02:05".</summary>
    public static string sec_to_hms(long duration)
    {
        if (duration < 0) duration = 0;
        var hours = duration / 3600;
        var minutes = duration % 3600 / 60;
        var seconds = duration % 60;
        return hours.ToString("00", CultureInfo.InvariantCulture) + ":" + minutes.ToString("00", CultureInfo.InvariantCulture)
               + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (currentChat is null || currentChat.phoneStatus is StatusCall or StatusCalled) return;
        callTime += Loop.Time.DeltaTime;
        if (callingText is not null) callingText.Text = sec_to_hms((long)callTime);
    }

    /// <summary>The automatic advance of a status screen, unless it was accepted, hung up or closed meanwhile.</summary>
    private void WaitNextBoard()
    {
        if (!isWaitNextBoard || waitNextBord) return;
        var node = currentChat;
        if (node is null || !ReferenceEquals(NarrixManager.Current, node)) return;
        isWaitNextBoard = false;
        ReadingRoles.NextBoard();
    }

    // ---- ringing -----------------------------------------------------------------------------

    private void StartRinging()
    {
        CancelInvoke(nameof(Vibrate));
        rings = 0;
        ringSoundPath = AudioManager.GetAudioPath("sound", RingSoundName);
        // Only the chapter's own ring: the kind's "default" sound is no ringing.
        if (!Path.GetFileNameWithoutExtension(ringSoundPath).EndsWith(RingSoundName, StringComparison.Ordinal)) ringSoundPath = "";
        Vibrate();
    }

    private void StopRinging()
    {
        CancelInvoke(nameof(Vibrate));
        StopRingSound();
        if (Element.Find("bgImage")?.Transform is { } frame)
        {
            Tween.Kill(frame);
            frame.AnchoredPosition = frame.AnchoredPosition with { X = 0 };
        }
    }

    private void StopRingSound()
    {
        if (rings > 0 && ringSoundPath.Length > 0) (Stage.Get<IAudioStage>() as AudioManager)?.StopSound();
    }

    private void Vibrate()
    {
        if (isEndVibrate) return;
        try { DeviceVibrate?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "device vibration"); }
        Shake();
        // The ring sound is the chapter's own, played only when the reader has sounds on.
        if (rings % RingSoundEvery == 0 && ringSoundPath.Length > 0) (Stage.Get<IAudioStage>() as AudioManager)?.PlaySound(ringSoundPath);
        rings++;
        Vibrated?.Invoke();
        Invoke(nameof(Vibrate), RingInterval);
    }

    // A small shake of the caller's card, the desktop's stand-in for the buzz in the hand.
    private void Shake()
    {
        if (Element.Find("bgImage")?.Transform is not { } frame) return;
        Tween.Kill(frame);
        frame.AnchoredPosition = frame.AnchoredPosition with { X = 0 };
        var seq = Tween.Sequence().SetTarget(frame);
        foreach (var x in new[] { ShakeDistance, -ShakeDistance, ShakeDistance * 0.6f, -ShakeDistance * 0.6f, 0 })
            seq.Append(frame.TweenAnchorPosX(x, ShakeStep).SetEase(Ease.Linear));
    }

    // ---- status dots and avatar pulse ------------------------------------------------------

    /// <summary>"Calling" or "You are invited to a voice call" with one, two, three dots, for ever; only one loop at a time.</summary>
    private void AddAnimation()
    {
        var text = currentChat?.phoneStatus switch
        {
            StatusCall => CallingBase,
            StatusCalled => CalledBase,
            _ => null,
        };
        if (text is null || callingText is null) return;
        StopDots();
        var label = callingText;
        var seq = Tween.Sequence().SetId(DotsTweenId).SetTarget(this);
        seq.AppendCallback(() => label.Text = text + ".");
        seq.AppendInterval(DotStep);
        seq.AppendCallback(() => label.Text = text + "..");
        seq.AppendInterval(DotStep);
        seq.AppendCallback(() => label.Text = text + "...");
        seq.AppendInterval(DotStep);
        seq.SetLoops(-1);
        dots = seq;
        label.Text = text + ".";
    }

    private void StopDots()
    {
        dots?.Kill();
        dots = null;
    }

    private void AddIconAnimation()
    {
        if (isIconAnimation || iconObj is null) return;
        isIconAnimation = true;
        var icon = iconObj;
        icon.LocalScale = new Vector3(0.95f, 0.95f, 0);
        var seq = Tween.Sequence().SetId(PulseTweenId).SetTarget(this);
        seq.Append(icon.TweenScale(1.05f, 0.6f).SetEase(Ease.Linear));
        seq.Append(icon.TweenScale(0.95f, 0.6f).SetEase(Ease.Linear));
        seq.SetLoops(-1);
        pulse = seq;
    }

    private void StopIconAnimation()
    {
        pulse?.Kill();
        pulse = null;
        isIconAnimation = false;
        if (iconObj is not null) iconObj.LocalScale = Vector3.One;
    }

    // ---- hanging up ----------------------------------------------------------------------------

    /// <summary>A tap on the phone screen at the call's last node: the hang-up button pulses and the story goes on.</summary>
    public void OnBgImageBtnClick()
    {
        var node = currentChat;
        if (waitNextBord || node is null || IsNextInCall(node)) return;
        waitNextBord = true;
        // Hanging up ends the call here: a status screen's own advance must not follow.
        isWaitNextBoard = false;
        CancelInvoke(nameof(WaitNextBoard));
        if (ringoffImage is { } button)
        {
            Tween.Kill(button);
            var seq = Tween.Sequence().SetTarget(button);
            seq.Append(button.TweenScale(1.1f, 0.2f));
            seq.Append(button.TweenScale(1f, 0.2f));
        }
        Stage.Get<IAutoRead>()?.StopAutoReadActionAndAddClickCount();
        Invoke(nameof(HangUpNextBoard), HangUpDelay);
    }

    private void HangUpNextBoard()
    {
        waitNextBord = false;
        var node = currentChat;
        if (node is null || !ReferenceEquals(NarrixManager.Current, node)) return;
        ReadingRoles.NextBoard();
    }

    /// <summary>A hang-up is in progress.</summary>
    public bool IsHangingUp => waitNextBord;
}
