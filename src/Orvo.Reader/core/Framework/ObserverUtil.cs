using Orvo.Engine;

namespace Orvo.Core.Framework;

/// <summary>
/// Observers by key, in subscription order; at most one per owner on a key. Delivery is synchronous
/// and works on a copy of the list, so handlers may subscribe, unsubscribe or dispatch again.
/// </summary>
public sealed class ObserverUtil
{
    private readonly Dictionary<int, List<Observer>> observerDict = new();

    internal bool HasObservers(int key) => observerDict.ContainsKey(key);

    internal int KeyCount => observerDict.Count;

    public void Register(int notifyKey, Observer observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!observerDict.TryGetValue(notifyKey, out var list))
        {
            observerDict[notifyKey] = new List<Observer> { observer };
            return;
        }
        var owner = observer.NotifyContext;
        var refused = string.IsNullOrEmpty(owner) ? list.Count > 0 : list.Exists(o => o.NotifyContext == owner);
        if (refused)
        {
            Log.Warning("This " + owner + " already exit.");
            return;
        }
        list.Add(observer);
    }

    public void Unregister(int notifyKey, string? notifyContext)
    {
        if (!observerDict.TryGetValue(notifyKey, out var list)) return;
        var i = list.FindIndex(o => o.NotifyContext == notifyContext);
        if (i >= 0) list.RemoveAt(i);
        if (list.Count == 0) observerDict.Remove(notifyKey);
    }

    public void Unregister(string? notifyContext)
    {
        foreach (var key in observerDict.Keys.ToArray()) Unregister(key, notifyContext);
    }

    public void Clear() => observerDict.Clear();

    public void NotifyObservers(Notification notification)
    {
        if (!observerDict.TryGetValue(notification.Key, out var list)) return;
        var copy = list.ToArray();
        var propagation = notification.Body as IPropagation;
        foreach (var observer in copy)
        {
            if (propagation is { IsStopPropagation: true }) return;
            observer.NotifyObserver(notification);
        }
    }
}
