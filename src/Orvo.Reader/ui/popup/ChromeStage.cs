using Orvo.Core.IOC;
using Orvo.Engine;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The reader's chrome on the stage, above the story: the progress bar, the title bar, the popups
/// and, on top of everything, the touch ripples.
/// </summary>
public static class ChromeStage
{
    public const string ElementName = "Chrome";

    public static void Install()
    {
        ChromeTemplates.RegisterTypes();
        StageScene.Parts.Add(Build);
    }

    public static void Build(Element root)
    {
        var chrome = new Element(ElementName, root);
        StageScene.Stretch(chrome);
        chrome.AddComponent<ChromeLayer>();
        Instantiate(PopupTemplates.ReadingProgress, chrome, typeof(ReadingProgress));
        Instantiate(PopupTemplates.TopTitle, chrome, typeof(TopTitle));

        var popups = new Element("Popups", chrome);
        StageScene.Stretch(popups);
        popups.AddComponent<PopupManager>();

        var effects = new Element("ClickEffect", chrome);
        StageScene.Stretch(effects);
        effects.AddComponent<ClickEffectMgr>();
    }

    private static void Instantiate(string path, Element parent, Type part)
    {
        var template = ChromeTemplates.Load(path);
        var element = template?.Instantiate(parent);
        if (element is null)
        {
            Log.Error("Chrome: no template \"" + path + "\"; the stage goes without it");
            return;
        }
        TemplateLook.SliceShapes(element);
        if (element.GetComponent(part) is null) element.AddComponent(part);
    }

    /// <summary>
    /// The desktop's Escape while reading: closes the topmost popup, or asks the title bar's home
    /// question; false when the stage has no chrome to ask with.
    /// </summary>
    public static bool HandleBack()
    {
        if (StageScene.Root?.Find(LaunchFailurePanel.ElementName) is { ActiveInHierarchy: true })
        {
            LaunchFailurePanel.BackToLibrary();
            return true;
        }
        if (IOC.Resolve<PopupManager>() is { } popups)
        {
            // The chapter end has no state beneath it to go back to: Escape asks before leaving instead.
            if (popups.TopmostShown() is ChapterEndRewardPopup && IOC.Resolve<TopTitle>() is { } atEnd)
            {
                atEnd.AskHome();
                return true;
            }
            if (popups.TopmostShown() is { } top)
            {
                top.OnHide();
                return true;
            }
            if (IOC.Resolve<TopTitle>() is { } title)
            {
                title.AskHome();
                return true;
            }
        }
        return false;
    }
}
