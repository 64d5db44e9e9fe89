namespace Orvo.Narrix.UI.Popup;

/// <summary>A popup's lifecycle: created once, shown and hidden any number of times, closed once.</summary>
public interface IPopup
{
    void OnCreate();
    void OnShow();
    void OnHide();
    void OnClose();
}
