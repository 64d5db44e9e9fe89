namespace Orvo.Scripting;

/// <summary>Every frame, every fixed step, and every frame after the per-frame updates.</summary>
public sealed class UpdateMessage : _Message<UpdateMessage>
{
    public readonly OnMessageEvent update = new();
    public readonly OnMessageEvent fixedUpdate = new();
    public readonly OnMessageEvent lateUpdate = new();

    protected override void Update() => update.Invoke();
    protected override void FixedUpdate() => fixedUpdate.Invoke();
    protected override void LateUpdate() => lateUpdate.Invoke();
}
