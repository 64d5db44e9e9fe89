namespace Orvo.Core.Framework;

/// <summary>
/// The part of a module that listens to events: every event of a listed class that anybody
/// dispatches reaches <see cref="ReceivedModuleEvent(ModuleEvent)"/>, inside the dispatch.
/// All processors of one class share one owner name, so only the first to subscribe to a key gets it.
/// </summary>
public abstract class Processor
{
    private readonly Action<Notification> receive;
    private string? ownerKey;

    protected Processor(Module module)
    {
        Module = module;
        receive = Receive;
        OnInit();
    }

    public Module Module { get; }

    /// <summary>The class's full name, dot-separated; the owner of all this processor's subscriptions.</summary>
    public string OwnerKey => ownerKey ??= (GetType().FullName ?? GetType().Name).Replace('+', '.');

    /// <summary>The event classes to receive; none or empty subscribes to nothing.</summary>
    public virtual List<Type>? ListenModuleEvents() => null;

    public virtual void OnInit() { }
    public virtual void OnRegister() { }
    public virtual void OnUnregister() { }
    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void ReceivedModuleEvent(int key, object? data) { }
    public virtual void ReceivedModuleEvent(ModuleEvent me) { }

    internal virtual void RegisterEvents()
    {
        var events = ListenModuleEvents();
        if (events is null || events.Count == 0) return;
        foreach (var type in events)
        {
            if (type is null) continue;
            ModuleEventManager.AddEvent(EventClassKey.Of(type), receive, OwnerKey);
        }
        OnRegister();
    }

    internal void RemoveEvents()
    {
        ModuleEventManager.RemoveEventByOwner(OwnerKey);
        OnUnregister();
    }

    private void Receive(Notification notification)
    {
        ReceivedModuleEvent(notification.Key, notification.Body);
        if (notification.Body is ModuleEvent me) ReceivedModuleEvent(me);
    }
}
