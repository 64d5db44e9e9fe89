namespace Orvo.Engine;

/// <summary>
/// Something that finishes later (a resource, bundle or scene load, a web request). It completes
/// on the loop thread; work done elsewhere hands its result over with <see cref="CompleteFromAnyThread"/>.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completed;
    /// <summary>The loop the operation was made on; results are handed to it.</summary>
    protected internal EngineLoop? Loop { get; set; }

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public string? Error { get; private set; }
    public bool Succeeded => IsDone && Error is null;

    public AsyncOperation() => Loop = EngineLoop.TryCurrent;

    /// <summary>Called once on the loop thread when done; at once if already done.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Completes now; must be called on the loop thread.</summary>
    public void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        OnDone();
        var c = completed;
        completed = null;
        if (c is null) return;
        try { c(this); }
        catch (Exception ex) { Log.Exception(ex, "AsyncOperation.Completed"); }
    }

    /// <summary>Completes on the loop thread at its next scheduled phase.</summary>
    public void CompleteFromAnyThread(string? error = null)
    {
        var l = Loop ?? EngineLoop.TryCurrent;
        if (l is null) { Complete(error); return; }
        l.Scheduler.Post(() => Complete(error));
    }

    protected virtual void OnDone() { }
}

/// <summary>An operation with a result.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    public T? Result { get; private set; }

    public void Complete(T? result, string? error = null)
    {
        if (IsDone) return;
        Result = result;
        Complete(error);
    }

    public void CompleteFromAnyThread(T? result, string? error = null)
    {
        var l = Loop ?? EngineLoop.TryCurrent;
        if (l is null) { Complete(result, error); return; }
        l.Scheduler.Post(() => Complete(result, error));
    }

    /// <summary>Wraps a task (run anywhere); the operation completes on the given loop.</summary>
    public static AsyncOperation<T> FromTask(Task<T> task, EngineLoop loop)
    {
        var op = new AsyncOperation<T> { Loop = loop };
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) loop.Scheduler.Post(() => op.Complete(t.Result));
            else loop.Scheduler.Post(() => op.Complete(default, t.Exception?.GetBaseException().Message ?? "cancelled"));
        }, TaskScheduler.Default);
        return op;
    }

    public static AsyncOperation<T> Done(T? result, string? error = null)
    {
        var op = new AsyncOperation<T>();
        op.Complete(result, error);
        return op;
    }
}
