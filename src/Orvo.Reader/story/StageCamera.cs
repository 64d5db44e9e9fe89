using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix;

/// <summary>
/// The UI camera of the stage: hiding it stops what it holds from being drawn or tapped, while
/// everything under it goes on (a bubble types, a figure walks in), as a phone's camera that is
/// switched off leaves its scene running.
/// </summary>
public static class StageCamera
{
    public static void SetVisible(Element? camera, bool visible)
    {
        if (camera is null || camera.IsDestroyed) return;
        var group = camera.GetOrAddComponent<CanvasGroup>();
        group.Alpha = visible ? 1f : 0f;
        group.BlocksRaycasts = visible;
        group.Interactable = visible;
    }

    public static bool IsVisible(Element? camera) =>
        camera is not null && camera.ActiveInHierarchy && (camera.GetComponent<CanvasGroup>()?.Alpha ?? 1f) > 0f;
}
