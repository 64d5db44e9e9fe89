/*
 * Wires its buttons once in OnCreate, then only toggles its element's active state, so
 * PopupManager can reopen the same instance until OnClose destroys it.
 */
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

/// <summary>The desktop's Escape asks before leaving the chapter; "Leave" does what the home button does.</summary>
[Popup(PopupTemplates.HomeQuestionPopup)]
public class HomeQuestionPopup : Component, IPopup
{
    public void OnCreate()
    {
        Element.Find("Panel/Stay")?.GetOrAddComponent<Button>().OnClick.AddListener(OnHide);
        Element.Find("Panel/Leave")?.GetOrAddComponent<Button>().OnClick.AddListener(Leave);
        // Unlike the panel's buttons, no Button is added here: the mask dismisses only if the
        // template gives it one.
        Element.Find("Mask")?.GetComponent<Button>()?.OnClick.AddListener(OnHide);
        Element.SetActive(false);
    }

    private void Leave()
    {
        OnHide();
        var title = IOC.Resolve<TopTitle>();
        if (title is not null) title.GoHome();
        else NarrixManager.ExitReader();
    }

    public void OnShow()
    {
        Element.SetActive(true);
        // PopupManager.TopmostShown picks the highest sibling index among shown popups.
        Element.SetAsLastSibling();
    }

    public void OnHide() => Element.SetActive(false);

    public void OnClose() => Element.Destroy(Element);
}
