namespace Orvo.Narrix.UI.Popup;

/// <summary>The cover while something loads: opaque until it is played away.</summary>
[Popup(PopupTemplates.LoadingPopup)]
public class LoadingPopup : CurtainPopup
{
    /// <summary>Shows the curtain opaque and holds it there.</summary>
    public void Cover()
    {
        Stop();
        OnShow();
        Curtain.Color = new Orvo.Engine.Color(0f, 0f, 0f, 1f);
    }
}
