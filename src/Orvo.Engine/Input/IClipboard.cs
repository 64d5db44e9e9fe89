namespace Orvo.Engine.Input;

/// <summary>The system clipboard as text inputs see it; the window backend sets a real one.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in the process (headless runs and tests).</summary>
public sealed class InMemoryClipboard : IClipboard
{
    private string? text;
    public string? GetText() => text;
    public void SetText(string text) => this.text = text;
}
