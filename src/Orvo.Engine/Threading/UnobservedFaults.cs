namespace Orvo.Engine;

/// <summary>
/// An async Task that faults on the loop and is never awaited keeps its exception inside the task;
/// the runtime hands it over only when the task is collected. This logs it then, at the exception
/// level, instead of letting it vanish.
/// </summary>
internal static class UnobservedFaults
{
    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            var ex = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
            Log.Exception(ex, "unobserved task");
            e.SetObserved();
        };
    }
}
