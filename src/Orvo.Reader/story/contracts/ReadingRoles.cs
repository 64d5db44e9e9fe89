using Orvo.Engine;

namespace Orvo.Narrix.Contracts;

// Roles the text presenters and the input ask of other parts of the stage. A part plays a role by
// implementing it and registering (an AutoRegisterComponent does so in Awake); a role no part
// plays yet is absent: its calls do nothing and its questions answer no.

/// <summary>Auto-read: the book's switch, the reader's choice, and the timing of each text.</summary>
public interface IAutoRead
{
    /// <summary>The auto-read switch of the book is on (the feature is offered).</summary>
    bool AutoReadSwitch { get; }

    /// <summary>The reader has turned auto-read on.</summary>
    bool IsOpen { get; }

    /// <summary>A text of that many words starts to show; the callback runs when it has been read.</summary>
    void AutoReadAction(int singleWordCount, Action? callback);

    void AutoReadOnOpenNode();
    void StopAutoReadActionAndAddClickCount();
    void ShowAutoReadUI();

    /// <summary>The chapter's auto-read set-up at each launch: switch, taps before the entry shows, seconds per word.</summary>
    void Init(int autoReadSwitch, int sparkCount, float singleWordTime) { }
}

/// <summary>The first-reading guide.</summary>
public interface IGuide
{
    bool IsGuiding { get; }

    /// <summary>Asks for a guide by its type name ("NextNode", "NoteNextNode") pointing at the elements.</summary>
    void GuidTrigger(string guideType, Element[] targets);
}

/// <summary>How a tap or a finished presenter goes on; the story controller when no part plays it.</summary>
public interface IStoryAdvance
{
    void NextBoard();
}
