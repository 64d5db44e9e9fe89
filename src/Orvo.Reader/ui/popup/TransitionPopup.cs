namespace Orvo.Narrix.UI.Popup;

/// <summary>The cover over a change of scene; type 2 is the quicker one of the phone and message screens.</summary>
[Popup(PopupTemplates.TransitionPopup)]
public class TransitionPopup : CurtainPopup
{
    public override void ShowByType(int type)
    {
        if (type == 2) Play(0.3f, 0.1f, 0.3f, fromTransparent: false);
        else base.ShowByType(type);
    }
}
