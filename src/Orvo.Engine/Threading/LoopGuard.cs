using System.Diagnostics;

namespace Orvo.Engine;

/// <summary>
/// The check at the entry points that belong to the loop thread (scene graph changes, timer
/// starts, presenter calls): in debug builds a call from another thread throws, naming the entry
/// point, so a stray continuation shows itself where it happens instead of corrupting a list later.
/// Release builds compile the calls away.
/// </summary>
public static class LoopGuard
{
    public const string Message = "was called off the loop thread";

    [Conditional("DEBUG")]
    public static void Check(EngineLoop? loop, string what)
    {
        if (loop is null || loop.Scheduler.IsLoopThread) return;
        throw new InvalidOperationException($"{what} {Message} (thread {Environment.CurrentManagedThreadId}); post the work to the loop.");
    }
}
