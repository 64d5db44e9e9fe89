namespace Orvo.Core.Framework;

/// <summary>The process-wide observer table behind the bus operations of <see cref="Frame"/>.</summary>
internal static class ModuleEventManager
{
    // The module events of this thread's reading.
    internal static ObserverUtil Util => Orvo.Core.Session.ReadingSession.Current.State<ObserverUtil>();

    public static void AddEvent(int key, Action<Notification> callback, string? owner) =>
        Util.Register(key, new Observer(callback, owner));

    public static void RemoveEvent(int key, string? owner) => Util.Unregister(key, owner);

    public static void RemoveEventByOwner(string? owner) => Util.Unregister(owner);

    public static void DispatchEvent(ModuleEvent me) => Util.NotifyObservers(new Notification(me.Key, me));

    public static void DispatchEvent(int key, object? data) => Util.NotifyObservers(new Notification(key, data));

    public static void Dispose() => Util.Clear();
}
