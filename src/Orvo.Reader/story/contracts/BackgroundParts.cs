using Orvo.Narrix.Core;

namespace Orvo.Narrix.Contracts;

// Roles the scene background plays for other parts, and the chrome it talks to when it reveals the
// reader or plays a full-screen scene. Each is found with Stage.Get; an absent one is skipped.

/// <summary>The small camera sway when a figure steps in or out (the background).</summary>
public interface ICameraSway
{
    void ChangeCameraPosSmall(string? pos);
}

/// <summary>Special scenes played outside the node pipeline (the background).</summary>
public interface ISceneShow
{
    /// <summary>Plays the node's whole-node animation; the story goes on at its end.</summary>
    Task ShowAllScene(SpecialSceneInfo info);

    void ShowOtherScene(SpecialSceneInfo info);

    /// <summary>Fades the scene towards its end-of-chapter look.</summary>
    void ChangBgColor();
}

/// <summary>The book's cover shown while a chapter loads.</summary>
public interface IBookCover
{
    void CloseBookCover();
}
