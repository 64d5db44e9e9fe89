namespace Orvo.Core.Util;

/// <summary>The persistent component whose routines run the awaited frame waits.</summary>
public sealed class FrameWaitRunner : MSingleton<FrameWaitRunner>
{
    private SynchronizationContext? syncContext;

    internal SynchronizationContext? SyncContext => syncContext;

    protected override void Awake()
    {
        base.Awake();
        syncContext = SynchronizationContext.Current ?? Loop.SynchronizationContext;
    }
}
