namespace Orvo.Scripting;

/// <summary>Physics collisions; the engine has no physics, so only a caller that simulates them fires these.</summary>
public sealed class CollisionMessage : _Message<CollisionMessage>
{
    public readonly OnMessageEvent<object?> enter = new();
    public readonly OnMessageEvent<object?> stay = new();
    public readonly OnMessageEvent<object?> exit = new();

    public void OnCollisionEnter(object? collision) => enter.Invoke(collision);
    public void OnCollisionStay(object? collision) => stay.Invoke(collision);
    public void OnCollisionExit(object? collision) => exit.Invoke(collision);
}
