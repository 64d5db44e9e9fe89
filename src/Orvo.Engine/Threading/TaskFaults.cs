namespace Orvo.Engine;

/// <summary>
/// Starting a task and not awaiting it: its fault is logged when it happens, at the exception level,
/// instead of waiting for the task to be collected (or, as an async void would, being thrown into
/// whatever context it ends on).
/// </summary>
public static class TaskFaults
{
    public static void LogFaults(this Task task, string what)
    {
        if (task.IsCompleted) { Report(task, what); return; }
        task.ContinueWith(static (t, w) => Report(t, (string)w!), what, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string what)
    {
        if (!task.IsFaulted) return;
        var ex = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerExceptions[0] : task.Exception;
        Log.Exception(ex, what);
    }
}
