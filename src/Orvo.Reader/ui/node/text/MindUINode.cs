using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>A character's thought inside the phone-call presenter, in the narration box's template.</summary>
[Node("Prefabs/Node/ActionUINode")]
public class MindUINode : ActionUINode
{
    protected override float OffsetHeight { get; set; } = 110f;
    protected override string? OpenGuide(ChatInfoModel chat) => null;
}
