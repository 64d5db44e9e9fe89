namespace Orvo.Engine.Resources;

/// <summary>An asynchronous load of one resource or bundle asset; completes on the loop, on a later frame than it was asked on.</summary>
public sealed class ResourceRequest<T> : AsyncOperation<T> where T : class
{
    internal ResourceRequest(string path, EngineLoop? loop)
    {
        Path = path;
        Loop = loop;
        StartFrame = loop?.Time.FrameCount ?? 0;
    }

    public string Path { get; }

    internal long StartFrame { get; }

    /// <summary>The worker's part (reading and decoding), for tests that need to wait for it deterministically.</summary>
    internal Task? Work { get; set; }

    /// <summary>Completes now when a frame has passed since the request, otherwise at the next frame.</summary>
    internal void CompleteOnLaterFrame(T? result, string? error)
    {
        var loop = Loop;
        if (loop is null || loop.Time.FrameCount > StartFrame) { Complete(result, error); return; }
        loop.Scheduler.Register(null, () => Complete(result, error), null);
    }

    /// <summary>From any thread: hands the result to the loop.</summary>
    internal void Deliver(T? result, string? error)
    {
        var loop = Loop;
        if (loop is null) { Complete(result, error); return; }
        loop.Scheduler.Post(() => CompleteOnLaterFrame(result, error));
    }
}
