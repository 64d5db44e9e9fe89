using System.Runtime.CompilerServices;

namespace Orvo.Engine;

/// <summary>
/// Awaitable waits on the current loop: <c>await Wait.Seconds(1)</c>. The continuation runs on the
/// loop thread, never in the frame the wait began (end-of-frame waits: at the end of that frame).
/// An owner, when given, drops the continuation if it is destroyed first.
/// </summary>
public static class Wait
{
    public static FrameAwaitable Seconds(float seconds, Component? owner = null) => new(new WaitForSeconds(seconds), owner);
    public static FrameAwaitable SecondsRealtime(float seconds, Component? owner = null) => new(new WaitForSecondsRealtime(seconds), owner);
    public static FrameAwaitable NextFrame(Component? owner = null) => new(null, owner);
    public static FrameAwaitable EndOfFrame(Component? owner = null) => new(new WaitForEndOfFrame(), owner);
    public static FrameAwaitable FixedStep(Component? owner = null) => new(new WaitForFixedUpdate(), owner);
    public static FrameAwaitable Until(Func<bool> predicate, Component? owner = null) => new(predicate, owner);
    public static FrameAwaitable For(AsyncOperation operation, Component? owner = null) => new(operation, owner);
    public static FrameAwaitable For(YieldInstruction instruction, Component? owner = null) => new(instruction, owner);
}

public readonly struct FrameAwaitable(object? instruction, Component? owner)
{
    public Awaiter GetAwaiter() => new(instruction, owner);

    public readonly struct Awaiter(object? instruction, Component? owner) : INotifyCompletion
    {
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation)
        {
            // Off the loop thread the owner tells which loop to hand the wait to; without one there is none.
            var loop = owner?.Loop ?? EngineLoop.TryCurrent
                ?? throw new InvalidOperationException("A frame wait without an owner was awaited outside the loop thread.");
            loop.Scheduler.Register(instruction, continuation, owner);
        }

        public void GetResult() { }
    }
}
