/*
 * Moves the figure between its standing place and a point one layer width from the centre.
 * SetEnterPos and SetExitPos stop a running slide, then either start a tween or, when
 * isMoveSpecial is set, store targetPos for FixedUpdate to approach step by step. Both raise
 * moveGeneration, which ties the delayed end-of-frame mark to the latest call. A finished exit
 * sets isFree, which lets the manager reuse the figure for another role.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Tweening;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.UI.Character;

// Entering and leaving: slides along x in the character layer's space (0 is its centre), y untouched.
public sealed partial class Role
{
    /// <summary>Distance from the screen edge to a side speaker's centre.</summary>
    public const float SideInset = 350f;

    /// <summary>Pause after the slide out before the figure counts as free.</summary>
    public const float FreeDelay = 0.2f;

    private static readonly Vector2 AnchorLeft = new(0, 0), AnchorCenter = new(0.5f, 0), AnchorRight = new(1, 0);

    /// <summary>The character layer's width.</summary>
    private float W => Element.Parent?.Transform.Rect.Width ?? 0;

    /// <summary>
    /// In a layer 1000 units wide the side speakers stand at -150 and 150.
    /// </summary>
    public float HalfLeftX => -W * 0.5f + SideInset;
    public float HalfRightX => W * 0.5f - SideInset;

    public float X => Transform.LocalPosition.X;

    private void SetX(float x)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x, p.Y, 0);
    }

    // Anchors change where the figure is measured from; its place on the screen stays.
    private void SetAnchor(Vector2 anchor)
    {
        if (Transform.AnchorMin == anchor && Transform.AnchorMax == anchor) return;
        var p = Transform.LocalPosition;
        Transform.SetAnchors(anchor, anchor);
        Transform.LocalPosition = p with { Z = 0 };
    }

    public void SetEnterPos(string? pos, bool isMove, bool giveUp)
    {
        // A slide still running (an exit's "free" at its end) must not act on a figure that comes back.
        Tween.Kill(Transform);
        isWaitFree = false;
        var generation = ++moveGeneration;
        // At "center" the figure counts as not entered; elsewhere the mark waits for the end of
        // the frame, and giveUp leaves it unchanged.
        if (pos == "center") IsExit = true;
        else if (!giveUp) _ = MarkEnteredAtEndOfFrame(generation);
        // Must come before the switch: it resets the facing by the role's side, which a side
        // entrance then overrides. It also takes back isFree.
        SetProportion(0);
        switch (ConvertToLocation(pos))
        {
            case CharacterLocation.Left:
                EnterFromSide(Vector3.One, AnchorLeft, -W, HalfLeftX, giveUp, "right");
                break;
            case CharacterLocation.Right:
                EnterFromSide(new Vector3(-1, 1, 1), AnchorRight, W, HalfRightX, giveUp, "left");
                break;
            default:
                SetAnchor(AnchorCenter);
                if (isMove) SlideTo(0, actionTime, null, sway: null);
                else
                {
                    // Brings every running tween to its end, not just this figure's, before the
                    // figure is placed without a slide.
                    Tween.KillAll(complete: true);
                    SetX(0);
                    // Without this, FixedUpdate would pull the figure back towards its old target.
                    if (isMoveSpecial) targetPos = new Vector2(0, Transform.LocalPosition.Y);
                }
                break;
        }
    }

    private void EnterFromSide(Vector3 scale, Vector2 anchor, float offStage, float standing, bool giveUp, string sway)
    {
        Transform.LocalScale = scale;
        SetAnchor(anchor);
        if (giveUp)
        {
            SetX(offStage);
            if (isMoveSpecial) targetPos = new Vector2(offStage, Transform.LocalPosition.Y);
            return;
        }
        // A speaker already standing there stays put instead of walking in again.
        if (MathF.Abs(X - standing) <= 1f) return;
        SetX(offStage);
        SlideTo(standing, actionTime, Ease.InOutSine, NarrixManager.IsSmallRound == 1 ? sway : null);
    }

    private void SlideTo(float x, float duration, Ease? ease, string? sway)
    {
        if (isMoveSpecial)
        {
            // Duration, ease and sway play no part in this mode; FixedUpdate does the moving.
            targetPos = new Vector2(x, Transform.LocalPosition.Y);
            return;
        }
        var t = Transform.TweenLocalMoveX(x, duration);
        if (ease is { } e) t.SetEase(e);
        if (sway is not null) t.OnComplete(() => Sway(sway));
    }

    private static void Sway(string pos)
    {
        try { Stage.Get<ICameraSway>()?.ChangeCameraPosSmall(pos); }
        catch (Exception ex) { Log.Exception(ex, "UIBackground.ChangeCameraPosSmall"); }
    }

    private async Task MarkEnteredAtEndOfFrame(int generation)
    {
        await Wait.EndOfFrame(this);
        if (generation == moveGeneration) IsExit = false;
    }

    public void SetExitPos(string? pos)
    {
        current = null;
        IsExit = true;
        currentEmotion = null;
        moveGeneration++;
        var loc = ConvertToLocation(pos);
        // From the centre the figure leaves by its facing: scale 1 goes left, mirrored -1 goes
        // right. Unknown places count as left.
        var toLeft = loc == CharacterLocation.Left || (loc == CharacterLocation.Center && Transform.LocalScale.X == 1f);
        var target = toLeft ? -W : W;
        isWaitFree = true;
        Tween.Kill(Transform);
        if (isMoveSpecial)
        {
            targetPos = new Vector2(target, Transform.LocalPosition.Y);
            return;
        }
        // The figure is free after 0.36 + 0.2 = 0.56 seconds by default. The sequence targets the
        // Transform, so an entrance that kills its tweens also stops the callback.
        Tween.Sequence()
            .Append(Transform.TweenLocalMoveX(target, actionTime).SetEase(Ease.InSine))
            .AppendInterval(FreeDelay)
            .AppendCallback(() =>
            {
                isFree = true;
                isWaitFree = false;
            })
            .SetTarget(Transform);
        Sway("center");
    }

    protected override void FixedUpdate()
    {
        if (!isMoveSpecial) return;
        var p = Transform.LocalPosition;
        var here = new Vector2(p.X, p.Y);
        // Only a leaving figure becomes free, once it is within 1 unit of its target.
        if (isWaitFree && Vector2.Distance(here, targetPos) < 1f)
        {
            isFree = true;
            isWaitFree = false;
        }
        var w = W;
        // The rate is 7 towards an off-stage point and 9 otherwise: a step of 0.02 seconds covers
        // 14% or 18% of the distance left, so the figure slows as it arrives.
        var k = targetPos.X == -w || targetPos.X == w ? 7f : 9f;
        var next = Vector2.Lerp(here, targetPos, Math.Clamp((float)Loop.Time.FixedDeltaTime * k, 0f, 1f));
        Transform.LocalPosition = new Vector3(next, 0);
    }
}
