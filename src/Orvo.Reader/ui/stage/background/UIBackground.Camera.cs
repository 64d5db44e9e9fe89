using Orvo.Engine.Tweening;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI;

// The camera is the image's horizontal position: 0 is centred, positive shows more of its left part.
public sealed partial class UIBackground
{
    /// <summary>Seconds one small sway step takes.</summary>
    public const float SmallStepTime = 0.36f;

    private float M => NarrixManager.smallMoveDis;
    private int S => (int)currentSmallBgMotion;

    /// <summary>The image's x for a camera position, shifted by the small sway in place.</summary>
    public float CameraX(PosType pos) => pos switch
    {
        PosType.Left => halfWidth - M * S,
        PosType.Right => M * S - halfWidth,
        _ => M * (S - 1),
    };

    /// <summary>Places the image at once: the node's remembered camera position, or its own when not moving there.</summary>
    public void ResetBgPos(ChatInfoModel chat, bool isMove)
    {
        if (chat.scene_around)
        {
            SetImageX(halfWidth);
            return;
        }
        var pos = NarrixManager.StoryBoard?.GetSceneBgPos(chat) ?? PosType.Center;
        if (!isMove && chat.camera_pos.Length > 0) pos = chat.cameraPosType;
        SetImageX(CameraX(pos));
    }

    private void SetImageX(float x) => ImageRect.AnchoredPosition = new System.Numerics.Vector2(x, 0);

    public void MoveBackground(BgMotion motion, string? cameraPos)
    {
        if (motion is < BgMotion.MoveToLeft or > BgMotion.Rotate) throw new ArgumentOutOfRangeException(nameof(motion));
        if (image.Sprite is null || moveTime <= 0) return;
        // Stopped where it is, so the new move starts from what the reader sees.
        Tween.Kill(ImageRect);
        currentBgMotion = motion;
        switch (motion)
        {
            case BgMotion.MoveToLeft:
                ImageRect.TweenAnchorPosX(CameraX(PosType.Left), moveTime).SetEase(Ease.Linear);
                break;
            case BgMotion.MoveToCenter:
                ImageRect.TweenAnchorPosX(CameraX(PosType.Center), moveTime).SetEase(Ease.Linear);
                break;
            case BgMotion.MoveToRight:
                ImageRect.TweenAnchorPosX(CameraX(PosType.Right), moveTime).SetEase(Ease.Linear);
                break;
            case BgMotion.Rotate:
                Sweep(cameraPos);
                break;
        }
    }

    /// <summary>The scene-around sweep: from the image's left part across to its right, then on to the node's position.</summary>
    private void Sweep(string? cameraPos)
    {
        var a = M * S;
        var total = moveTime;
        SetImageX(halfWidth - a);
        float endX, t2;
        switch (cameraPos)
        {
            case "left":
                endX = halfWidth - a;
                t2 = total * 0.5f;
                break;
            case "center":
                endX = M * (S - 1);
                t2 = total / 3f;
                a = endX;
                break;
            case "right":
                endX = a - halfWidth;
                t2 = 0;
                break;
            default:
                endX = 0;
                t2 = 0;
                break;
        }
        Tween.Sequence()
            .Append(ImageRect.TweenAnchorPosX(a - halfWidth, Math.Max(0, total - t2 - 0.4f)).SetEase(Ease.OutSine))
            .Append(ImageRect.TweenAnchorPosX(endX, t2).SetEase(Ease.InSine))
            .SetTarget(ImageRect);
    }

    public void ChangeCameraPosSmall(string? pos)
    {
        var n = pos switch
        {
            "left" => SmallBgMotion.MoveToLeftSmall,
            "right" => SmallBgMotion.MoveToRightSmall,
            _ => SmallBgMotion.MoveToCenterSmall,
        };
        if (n == currentSmallBgMotion) return;
        var steps = (int)n - S;
        Tween.Kill(ImageRect);
        currentSmallBgMotion = n;
        var x = ImageRect.AnchoredPosition.X + M * steps;
        ImageRect.TweenAnchorPosX(x, Math.Abs(steps) * SmallStepTime).SetEase(Ease.Linear);
    }
}
