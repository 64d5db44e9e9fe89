using System.Collections;

namespace Orvo.Engine;

/// <summary>
/// A stepwise routine: an iterator advanced by the loop, resuming when what it yielded is satisfied.
/// Yield null for the next frame, a <see cref="YieldInstruction"/>, another <see cref="Routine"/>,
/// a nested iterator (run in place) or a <see cref="Task"/>.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(IEnumerator body, Component? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    public Component? Owner { get; }
    // Stop may come from any thread; the loop must see it at its next step.
    private volatile bool isDone;

    public bool IsDone { get => isDone; private set => isDone = value; }

    internal void Stop() => IsDone = true;

    /// <summary>Runs until the next wait; returns what to wait on, or null when finished.</summary>
    internal object? Advance(out bool finished)
    {
        finished = false;
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine");
                IsDone = true;
                break;
            }
            if (!moved) { stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            return y ?? NextFrame.Instance;
        }
        IsDone = true;
        finished = true;
        return null;
    }

    /// <summary>Marker for "the next frame".</summary>
    internal sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}
