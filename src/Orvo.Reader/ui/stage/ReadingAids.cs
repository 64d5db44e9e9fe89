using Orvo.Engine;

namespace Orvo.Narrix.UI;

/// <summary>
/// The auto-read, guide and title-bar calls the text presenters and the input make. Those parts
/// wire themselves in when they exist; until then each call does nothing and each question is no.
/// </summary>
public static class ReadingAids
{
    /// <summary>The auto-read switch of the book is on (the feature is offered).</summary>
    public static Func<bool>? AutoReadSwitch;

    /// <summary>The reader has turned auto-read on.</summary>
    public static Func<bool>? AutoReadIsOpen;

    /// <summary>A text of that many words starts to show; the callback runs when it has been read.</summary>
    public static Action<int, Action?>? AutoReadAction;

    public static Action? AutoReadOnOpenNode;
    public static Action? StopAutoReadActionAndAddClickCount;
    public static Action? ShowAutoReadUI;

    public static Func<bool>? IsGuiding;

    /// <summary>Asks for a guide by its type name ("NextNode", "NoteNextNode") pointing at the elements.</summary>
    public static Action<string, Element[]>? GuidTrigger;

    public static Action<bool>? ShowTopTitle;

    /// <summary>Plays a full-screen scene of a scene-show node; the background advances the story at its end.</summary>
    public static Action<Orvo.Narrix.Core.SpecialSceneInfo>? ShowAllScene;

    /// <summary>How a tap or a finished presenter goes on (the story controller; tests watch it here).</summary>
    public static Action NextBoard = DefaultNextBoard;

    public static void DefaultNextBoard() => NarrixManager.NextBoard(null, 0, false);

    internal static bool Guiding => IsGuiding?.Invoke() ?? false;
    internal static bool AutoReadOn => AutoReadSwitch?.Invoke() ?? false;
    internal static bool AutoReadRunning => AutoReadOn && (AutoReadIsOpen?.Invoke() ?? false);
}
