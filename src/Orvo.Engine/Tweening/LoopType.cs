namespace Orvo.Engine.Tweening;

/// <summary>How a tween plays its second and later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start.</summary>
    Restart,

    /// <summary>Every other loop plays backwards, so the tween goes to and fro.</summary>
    Yoyo,
}
