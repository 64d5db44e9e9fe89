/*
 * Passes the component's own life-cycle calls on to script callbacks, one slot for each; a slot
 * keeps no past notifications, so a callback added later misses those already sent.
 */
namespace Orvo.Scripting;

/// <summary>First frame, enabled, disabled, destroyed.</summary>
public sealed class ActivityMessage : _Message<ActivityMessage>
{
    public readonly OnMessageEvent start = new();
    public readonly OnMessageEvent enable = new();
    public readonly OnMessageEvent disable = new();
    public readonly OnMessageEvent destroy = new();

    protected override void Start() => start.Invoke();
    protected override void OnEnable() => enable.Invoke();
    protected override void OnDisable() => disable.Invoke();
    protected override void OnDestroy() => destroy.Invoke();
}
