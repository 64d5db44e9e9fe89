using Orvo.Engine;

namespace Orvo.Narrix.UI.Node;

/// <summary>Starts the choice presenters' animation and loading tasks, logging what they throw.</summary>
internal static class OptionTasks
{
    public static void Run(Task task, string what)
    {
        if (task.IsCompleted) { Observe(task, what); return; }
        task.ContinueWith(t => Observe(t, what), TaskScheduler.Default);
    }

    private static void Observe(Task t, string what)
    {
        if (t.Exception is { } ex) Log.Exception(ex.GetBaseException(), what);
    }
}
