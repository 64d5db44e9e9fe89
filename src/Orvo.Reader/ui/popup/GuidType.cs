namespace Orvo.Narrix.UI.Popup;

/// <summary>The gestures the first-time guide teaches, each once per device; <see cref="None"/> ends a guide.</summary>
public enum GuidType
{
    None = 0,
    NextNode = 1,
    NoteNextNode = 2,
    DressupSelect = 3,
    OptionSelect = 4,
    AutoReade = 5,
}
