using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>The editor's remark; it never continues into the next node's box.</summary>
[Node("Prefabs/Node/ActionEditorNotesUINode")]
public class ActionEditorNotesUINode : ActionUINode
{
    protected override float OffsetHeight { get; set; } = 110f;
    protected override string? OpenGuide(ChatInfoModel chat) => "NextNode";
    protected override bool AlwaysHideOnClose => true;
}
