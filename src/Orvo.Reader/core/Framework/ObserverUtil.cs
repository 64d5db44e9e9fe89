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

    public void Clear()
    {
        observerDict.Clear();
        snapshots.Clear();
    }

    // The list as it stands, kept until it changes: a dispatch copies nothing while no one subscribes or leaves.
    private readonly Dictionary<int, (List<Observer> List, int Count, Observer[] Copy)> snapshots = new();

    private Observer[] Snapshot(int key, List<Observer> list)
    {
        if (snapshots.TryGetValue(key, out var s) && ReferenceEquals(s.List, list) && s.Count == list.Count
            && SameOrder(s.Copy, list)) return s.Copy;
        var copy = list.ToArray();
        snapshots[key] = (list, list.Count, copy);
        return copy;
    }

    private static bool SameOrder(Observer[] copy, List<Observer> list)
    {
        for (var i = 0; i < copy.Length; i++)
            if (!ReferenceEquals(copy[i], list[i])) return false;
        return true;
    }

    public void NotifyObservers(Notification notification)
    {
        if (!observerDict.TryGetValue(notification.Key, out var list)) return;
        var copy = Snapshot(notification.Key, list);
        var propagation = notification.Body as IPropagation;
        foreach (var observer in copy)
        {
            if (propagation is { IsStopPropagation: true }) return;
            observer.NotifyObserver(notification);
        }
    }
}
