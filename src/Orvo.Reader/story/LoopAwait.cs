using Orvo.Engine;

namespace Orvo.Narrix;

// Awaiting a task resumes in the context the awaiting code was started from. The flow must always go
// on inside the frame loop, whoever started it and whichever thread completes the task, so it waits
// for tasks through a frame wait: `if (!t.IsCompleted) await LoopAwait.Done(t); await t;`.
internal static class LoopAwait
{
    public static FrameAwaitable Done(Task task) => Wait.Until(() => task.IsCompleted);
}
