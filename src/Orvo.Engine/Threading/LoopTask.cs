using System.Runtime.CompilerServices;

namespace Orvo.Engine;

/// <summary>
/// "Go on inside the loop when this task ends": <c>await task.OnLoop()</c>. Awaiting a task plainly
/// resumes wherever the task completed (a pool thread, a file read); this resumes through the loop's
/// <see cref="Scheduler.Post"/>, and only when the task has ended, so nothing polls each frame. A task
/// that has already ended goes on at once.
/// </summary>
public static class LoopTask
{
    public static LoopTaskAwaitable OnLoop(this Task task) => new(task);

    public static LoopTaskAwaitable<T> OnLoop<T>(this Task<T> task) => new(task);

    internal static void Resume(Task task, Action continuation)
    {
        var loop = EngineLoop.TryCurrent
            ?? throw new InvalidOperationException("A task was awaited on the loop from outside the loop thread.");
        var scheduler = loop.Scheduler;
        task.ContinueWith(static (_, state) =>
        {
            var (s, c) = ((Scheduler, Action))state!;
            s.Post(c);
        }, (scheduler, continuation), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    internal static bool Ready(Task task) => task.IsCompleted;
}

public readonly struct LoopTaskAwaitable(Task task)
{
    public Awaiter GetAwaiter() => new(task);

    public readonly struct Awaiter(Task task) : INotifyCompletion
    {
        public bool IsCompleted => LoopTask.Ready(task);
        public void OnCompleted(Action continuation) => LoopTask.Resume(task, continuation);
        public void GetResult() => task.GetAwaiter().GetResult();
    }
}

public readonly struct LoopTaskAwaitable<T>(Task<T> task)
{
    public Awaiter GetAwaiter() => new(task);

    public readonly struct Awaiter(Task<T> task) : INotifyCompletion
    {
        public bool IsCompleted => LoopTask.Ready(task);
        public void OnCompleted(Action continuation) => LoopTask.Resume(task, continuation);
        public T GetResult() => task.GetAwaiter().GetResult();
    }
}
