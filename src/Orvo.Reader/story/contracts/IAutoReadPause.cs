namespace Orvo.Narrix.Contracts;

/// <summary>The auto-read bar as the title bar uses it: a tap on the bar shows the control and pauses reading on.</summary>
public interface IAutoReadPause
{
    void ShowAndPauseAutoRead();
}
