namespace Orvo.Narrix.UI.Popup;

/// <summary>The template of each popup type, by resource path.</summary>
public static class PopupTemplates
{
    public const string ChapterEndReward = "Prefabs/UI/ChapterEndReward";
    public const string GuidPopup = "Prefabs/UI/GuidPopup";
    public const string LoadingPopup = "Prefabs/UI/LoadingPopup";
    public const string SettingPopup = "Prefabs/UI/SettingPopup";
    public const string ToolsPopup = "Prefabs/UI/ToolsPopup";
    public const string TransitionPopup = "Prefabs/UI/TransitionPopup";

    // The desktop's own: the question Escape asks before leaving the chapter.
    public const string HomeQuestionPopup = "Prefabs/UI/HomeQuestionPopup";

    // The chrome that is not a popup.
    public const string TopTitle = "Prefabs/UI/TopTitle";
    public const string ReadingProgress = "Prefabs/UI/ReadingProgress";
    public const string ClickEffect = "Prefabs/Effect/fx_click";
}
