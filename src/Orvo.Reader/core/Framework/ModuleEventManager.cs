namespace Orvo.Core.Framework;

/// <summary>The process-wide observer table behind the bus operations of <see cref="Frame"/>.</summary>
internal static class ModuleEventManager
{
    // The module events of this thread's reading.
    internal static ObserverUtil Observers => Orvo.Core.Session.ReadingSession.Current.State<ObserverUtil>();

    public static void AddEvent(int key, Action<Notification> callback, string? owner) =>
        Observers.Register(key, new Observer(callback, owner));

    public static void RemoveEvent(int key, string? owner) => Observers.Unregister(key, owner);

    public static void RemoveEventByOwner(string? owner) => Observers.Unregister(owner);

    public static void DispatchEvent(ModuleEvent me) => Observers.NotifyObservers(new Notification(me.Key, me));

    public static void DispatchEvent(int key, object? data) => Observers.NotifyObservers(new Notification(key, data));

    public static void Dispose() => Observers.Clear();
}
