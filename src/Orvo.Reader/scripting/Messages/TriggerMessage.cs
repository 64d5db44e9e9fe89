namespace Orvo.Scripting;

/// <summary>Trigger volumes; as with collisions, fired only by a caller that simulates them.</summary>
public sealed class TriggerMessage : _Message<TriggerMessage>
{
    public readonly OnMessageEvent<object?> enter = new();
    public readonly OnMessageEvent<object?> stay = new();
    public readonly OnMessageEvent<object?> exit = new();

    public void OnTriggerEnter(object? other) => enter.Invoke(other);
    public void OnTriggerStay(object? other) => stay.Invoke(other);
    public void OnTriggerExit(object? other) => exit.Invoke(other);
}
