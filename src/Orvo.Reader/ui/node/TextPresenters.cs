/*
 * Pairs each text presenter class with its own name as its kind, for ReaderStage.Install to
 * register in the current reading's presenter table.
 */
namespace Orvo.Narrix.UI.Node;

/// <summary>The text presenters by the kind name the node manager asks for.</summary>
public static class TextPresenters
{
    /// <summary>
    /// Kinds must equal the strings GetNodeType returns; nameof ties them to the class names, so
    /// renaming ChatUINode here would leave "ChatUINode" there without a match.
    /// </summary>
    public static readonly (string Kind, Type Type)[] All =
    [
        (nameof(ChatUINode), typeof(ChatUINode)),
        (nameof(VoiceOverUINode), typeof(VoiceOverUINode)),
        (nameof(ActionUINode), typeof(ActionUINode)),
        (nameof(MindUINode), typeof(MindUINode)),
        (nameof(ActionWarningUINode), typeof(ActionWarningUINode)),
        (nameof(ActionEditorNotesUINode), typeof(ActionEditorNotesUINode)),
        (nameof(ActionNoteUINode), typeof(ActionNoteUINode)),
        (nameof(RoleChangeUINode), typeof(RoleChangeUINode)),
        (nameof(SceneIntroduceUINode), typeof(SceneIntroduceUINode)),
        (nameof(ActionSceneShowNode), typeof(ActionSceneShowNode)),
        (nameof(TipsUINode), typeof(TipsUINode)),
    ];
}
