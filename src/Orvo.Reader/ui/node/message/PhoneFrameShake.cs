using System.Numerics;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Narrix.Audio;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// The device vibration on the desktop: a short sideways shake of the phone frame. It follows the
/// settings' sound switch (a phone's "sound and vibration"), so a reader who turned sounds off feels
/// nothing either.
/// </summary>
public static class PhoneFrameShake
{
    public const string TweenId = "PhoneFrameShake";
    public const float Amplitude = 18f;
    public const float Step = 0.05f;

    /// <summary>Whether the reader may vibrate: the sound switch of the settings (on a stage without audio, yes).</summary>
    public static bool Allowed => IOC.Resolve<AudioManager>() is not { } audio || audio.SoundFlag;

    /// <summary>Shakes <paramref name="frame"/> (and returns true) unless vibration is off.</summary>
    public static bool Vibrate(RectTransform? frame)
    {
        if (frame is null || !Allowed) return false;
        Tween.Kill(frame);
        var home = frame.AnchoredPosition with { X = 0 };
        frame.AnchoredPosition = home;
        var seq = Tween.Sequence().SetTarget(frame).SetId(TweenId);
        foreach (var k in new[] { 1f, -1f, 0.6f, -0.6f, 0.25f })
            seq.Append(frame.TweenAnchorPosX(home.X + k * Amplitude, Step).SetEase(Ease.InOutSine));
        seq.Append(frame.TweenAnchorPosX(home.X, Step));
        return true;
    }
}
