namespace Orvo.Engine;

/// <summary>Where a system's work runs in a frame. The order of the values is the order of the frame.</summary>
public enum FramePhase
{
    Input,
    Update,
    Scheduled,
    Tweens,
    LateUpdate,
    Layout,
    Render,
    EndOfFrame,
}
