using System.Numerics;
using Orvo.Engine.UI;

namespace Orvo.Engine.Input;

/// <summary>The state of one pointer as its handlers see it. Positions are canvas units, y up.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>0 for the mouse; -1 for taps made by keys.</summary>
    public int PointerId { get; }

    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 PressScreenPosition { get; internal set; }

    /// <summary>Clicks in a row on the same handler (2 for a double click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Real time of the press and of the last click, in seconds.</summary>
    public double PressTime { get; internal set; }
    public double ClickTime { get; internal set; }

    /// <summary>The graphic hit when the pointer went down (or moved last).</summary>
    public Graphic? Raycast { get; internal set; }

    /// <summary>The element hit when the pointer went down.</summary>
    public Element? RawPointerPress { get; internal set; }

    /// <summary>The element that got the down event (or would get the click), null when none.</summary>
    public Element? PointerPress { get; internal set; }

    public Element? PointerClick { get; internal set; }
    public Element? PointerDrag { get; internal set; }
    public Element? PointerLongPress { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool LongPressFired { get; internal set; }

    /// <summary>For wheel events: positive scrolls towards the content's end.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal bool MovedBeyondThreshold;

    internal void ResetUsed() => Used = false;
}
