namespace Orvo.Core.Framework;

/// <summary>What an observer is called with: the key it was dispatched under and the data (for events, the event).</summary>
public readonly struct Notification(int key, object? body)
{
    public int Key { get; } = key;
    public object? Body { get; } = body;
}
