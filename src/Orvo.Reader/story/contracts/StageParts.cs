using Orvo.Core.Session;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.Contracts;

// The stage parts the story flow talks to. Each part is a self-registering component (found under
// its class, as the rest of the reader finds it); the flow finds it by the role it plays, so a part
// that is not on the stage yet is simply absent and its step is skipped.

/// <summary>Music and sounds (the audio manager).</summary>
public interface IAudioStage : INodeManager
{
    void SetAudioFlag(SettingType settingType, bool state);
    void StopAudio();
    void PauseBGM();
    void ResumeBGM();
}

/// <summary>Taps on the stage (the input manager).</summary>
public interface IInputStage : INodeManager
{
    /// <summary>Allows a tap to advance again (after a chapter end found no next chapter).</summary>
    void NoticeSetCanClick();

    /// <summary>A tap on the stage would advance now (auto-read taps only then).</summary>
    bool IsCanClick => false;

    /// <summary>Advances as a tap on the stage does.</summary>
    void TriggerInputClick() { }
}

/// <summary>The scene background and camera.</summary>
public interface IBackgroundStage : INodeManager
{
    /// <summary>Shows the node's background; completes when it is shown.</summary>
    Task ChangeBackground(ChatInfoModel chat);
    Task ShowBeforeScene(SpecialSceneInfo info);
    Task ShowAfterScene(SpecialSceneInfo info);

    /// <summary>Plays a full-screen scene of a scene-show node; the background advances the story at its end.</summary>
    void ShowAllScene(SpecialSceneInfo info) { }

    /// <summary>Begins decoding the scene <see cref="ChangeBackground"/> will show for this node, off the loop.</summary>
    void PrefetchScene(ChatInfoModel chat) { }
}

/// <summary>The characters on stage.</summary>
public interface ICharacterStage : INodeManager
{
    /// <summary>Whether the role has a figure on stage that is currently out (it must walk in first).</summary>
    bool IsRoleOut(string roleId);
}

/// <summary>The node presenters (the node manager).</summary>
public interface INodeLayerStage : INodeManager
{
    void PreLoadSpaceSceneNode(ChatInfoModel chat, ChatInfoModel? previous);
}

/// <summary>The title bar.</summary>
public interface ITitleBar
{
    void SetStoryName(string name);
    void HideTopTitle();
    /// <summary>Debug mode 1 keeps log lines in the developer tools; otherwise they go to the host.</summary>
    void SetLogMode(int isDebug);

    /// <summary>Shows (or hides) the title bar; a tap on the stage asks for it.</summary>
    void ShowTopTitle(bool show) { }
}

/// <summary>The reading progress bar.</summary>
public interface IProgressBar
{
    void SetProgress(float fraction);
}

/// <summary>The auto-read control bar.</summary>
public interface IAutoReadBar
{
    void Show() { }
    void Hide();
    void OnUINodeOpen(ChatInfoModel chat);
    void OnApplicationFocus(bool focus);
}

/// <summary>Transition and loading covers, and the chapter-end reward popup.</summary>
public interface IPopupStage
{
    void ShowTransitionPopup(int type);
    void ShowLoadingPopup();
    void HideLoadingPopup();
    void ShowChapterEndReward();
}

/// <summary>Where the flow finds stage parts: the part of this reading that plays the role, or none.</summary>
public static class Stage
{
    public static T? Get<T>() where T : class => ReadingSession.Current.Get<T>();
}
