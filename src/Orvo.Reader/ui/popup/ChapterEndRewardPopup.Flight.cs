using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;

namespace Orvo.Narrix.UI.Popup;

public partial class ChapterEndRewardPopup
{
    /// <summary>At most this many diamonds fly; a larger gift counts up in as many steps.</summary>
    public const int MaxFlying = 20;
    public const float FlySeconds = 0.45f;
    public const float FlyGap = 0.1f;
    public const float FlyFirstDelay = 0.2f;

    private readonly List<Sequence> flights = new();
    private int arrived;

    /// <summary>Every clone's seconds from the start of the flight to its arrival, in order (for the tests and the player).</summary>
    public IReadOnlyList<float> ArrivalTimes { get; private set; } = [];

    public bool IsFlying => flights.Any(f => f.IsActive && !f.IsComplete);

    /// <summary>How many diamonds fly for a gift: one each, at most <see cref="MaxFlying"/>.</summary>
    public static int FlyingCount(int gift) => Math.Clamp(gift, 0, MaxFlying);

    /// <summary>What the balance shows after <paramref name="landed"/> of <paramref name="flying"/> diamonds arrived: the last one lands on the total.</summary>
    public static long CountedUp(long start, int gift, int landed, int flying) =>
        flying <= 0 ? start + gift : start + (long)gift * Math.Clamp(landed, 0, flying) / flying;

    private void ShowReward()
    {
        animator?.SetTrigger("Hide");
        adDoubleBtn?.Element.SetActive(false);
        if (diamondShow is not null) diamondShow.Transform.TweenScale(0f, 0.02f);
        if (numText is not null) numText.Text = "";
        var count = FlyingCount(rewardNum);
        if (diamondFly is null || count == 0)
        {
            diamondNum += rewardNum;
            ShowBalance();
            FlightDone();
            return;
        }

        var parent = diamondFly.Parent ?? Element;
        while (diamondFlys.Count < count)
        {
            var clone = Element.Instantiate(diamondFly, parent);
            clone.Name = "diamondFly" + diamondFlys.Count;
            diamondFlys.Add(clone);
        }
        KillFlight();
        var target = FlightTarget(parent);
        var start = diamondNum;
        var gift = rewardNum;
        // A clone left over from a larger gift stays put: a gift of one always flies straight.
        for (var k = count; k < diamondFlys.Count; k++) diamondFlys[k].SetActive(false);
        var flying = count;
        var scatter = flying > 1;
        var times = new float[flying];
        arrived = 0;
        var rng = Random.Shared;
        // The spread is as wide as the screen is against the popup's height.
        var spreadLeft = -100f * Loop.Screen.Width / (height > 0 ? height : Orvo.Engine.UI.Canvas.ReferenceHeight);

        for (var j = 0; j < flying; j++)
        {
            var clone = diamondFlys[j];
            var rt = clone.Transform;
            clone.SetActive(true);
            clone.SetAsLastSibling();
            rt.LocalScale = Vector3.One;
            rt.LocalPosition = flyStart;
            var d = FlyGap * j + FlyFirstDelay;
            var seq = Tween.Sequence().SetTarget(this);
            var scale = Tween.Sequence();
            var move = Tween.Sequence();
            if (scatter)
            {
                scale.Append(rt.TweenScale(1f, d).SetEase(Ease.OutSine));
                var r = spreadLeft + (float)rng.NextDouble() * (20f - spreadLeft);
                var q = rng.Next(-100, -20);
                var spot = new Vector3(flyStart.X + 5 * r, flyStart.Y + 5 * q, flyStart.Z + 1);
                move.Append(rt.TweenLocalMove(spot, d).SetEase(Ease.OutSine));
            }
            scale.Append(rt.TweenScale(0.27f, FlySeconds).SetEase(Ease.InSine))
                 .Append(rt.TweenScale(0.35f, 0.1f))
                 .Append(rt.TweenScale(0f, 0.1f));
            move.Append(rt.TweenLocalMove(target, FlySeconds).SetEase(Ease.InSine));
            times[j] = (scatter ? d : 0) + FlySeconds;
            seq.Append(move).Join(scale)
               .InsertCallback(times[j], () =>
               {
                   arrived++;
                   diamondNum = CountedUp(start, gift, arrived, flying);
                   ShowBalance();
                   if (arrived == flying) FlightDone();
               });
            flights.Add(seq);
        }
        ArrivalTimes = times;
    }

    /// <summary>The balance icon in the flying diamonds' own space.</summary>
    private Vector3 FlightTarget(Element parent)
    {
        if (topDiamond is null) return new Vector3(width / 2, height / 2, 0);
        var local = parent.Transform.WorldToLocalPoint(topDiamond.Transform.WorldRect.Center);
        return new Vector3(local, 0);
    }

    private void FlightDone()
    {
        coinGet?.SetActive(true);
        var done = Tween.Sequence().SetTarget(this)
            .AppendInterval(0.8f)
            .AppendCallback(() => coinGet?.SetActive(false))
            .AppendInterval(0.3f)
            .AppendCallback(() =>
            {
                OnHide();
                NarrixManager.NextChapter();
            });
        flights.Add(done);
    }

    private void KillFlight()
    {
        foreach (var f in flights) f.Kill();
        flights.Clear();
    }
}
