namespace Orvo.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: a time scale of 0 freezes the animator.</summary>
    Normal,
    /// <summary>Real time, whatever the time scale.</summary>
    UnscaledTime,
}
