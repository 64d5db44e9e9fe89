using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>A warning box (content notes before a scene).</summary>
[Node("Prefabs/Node/ActionWarningUINode")]
public class ActionWarningUINode : ActionUINode
{
    protected override float OffsetHeight { get; set; } = 160f;
    protected override string? OpenGuide(ChatInfoModel chat) => "NextNode";
}
