namespace Orvo.Core.Framework;

/// <summary>One subscription: a callback and the owner name it was registered under.</summary>
public sealed class Observer(Action<Notification>? notifyFunction, string? notifyContext)
{
    public Action<Notification>? notifyFunction = notifyFunction;

    public string? NotifyContext { get; } = notifyContext;

    public void NotifyObserver(Notification notification) => notifyFunction?.Invoke(notification);
}
