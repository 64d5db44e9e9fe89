using Orvo.Engine;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// Auto-read and the first-time guide on the reading stage: the manager with its bar at the right
/// edge, above the story and below the chrome, and the guide's state (its popup lives with the others).
/// </summary>
public static class AutoReadStage
{
    public const string ElementName = "AutoRead";
    public const string GuideElementName = "Guide";

    public static void Install()
    {
        ChromeTemplates.RegisterTypes();
        StageScene.Parts.Add(Build);
    }

    public static void Build(Element root)
    {
        var holder = new Element(ElementName, root);
        StageScene.Stretch(holder);
        holder.AddComponent<AutoReadManager>();
        var bar = ChromeTemplates.Load(AutoReadUI.TemplatePath)?.Instantiate(holder);
        if (bar is null) Log.Error("AutoRead: no template \"" + AutoReadUI.TemplatePath + "\"; the stage goes without the bar");
        else
        {
            TemplateLook.SliceShapes(bar);
            bar.GetOrAddComponent<AutoReadUI>();
        }
        new Element(GuideElementName, root).AddComponent<GuidManager>();
    }
}
