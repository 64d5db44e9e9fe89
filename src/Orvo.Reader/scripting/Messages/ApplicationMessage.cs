namespace Orvo.Scripting;

/// <summary>Application focus changes and pauses (true: focused, paused).</summary>
public sealed class ApplicationMessage : _Message<ApplicationMessage>
{
    public readonly OnMessageEvent<bool> focus = new();
    public readonly OnMessageEvent<bool> pause = new();

    protected override void OnEnable() => Loop.FocusChanged += OnApplicationFocus;
    protected override void OnDisable() => Loop.FocusChanged -= OnApplicationFocus;

    public void OnApplicationFocus(bool focused) => focus.Invoke(focused);

    /// <summary>Desktop windows do not pause on their own; a host that pauses the reader calls this.</summary>
    public void OnApplicationPause(bool paused) => pause.Invoke(paused);
}
