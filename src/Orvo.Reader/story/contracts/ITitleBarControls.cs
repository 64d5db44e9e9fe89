namespace Orvo.Narrix.Contracts;

/// <summary>
/// What the stage and the presenters ask of the title bar beyond the flow's own calls: sliding it in,
/// the home button once the reader is revealed, the settings button during full-screen scenes, the
/// conversation colours, and keeping it hidden for good at the chapter end.
/// </summary>
public interface ITitleBarControls
{
    void ShowTopTitle(bool isAuto);
    void SetIsCanShow(bool isCanShow);
    void SetSettingActive(bool isShow);
    void HomeCanClick();
    void ChangeTopTileStatus(int status);
}
