namespace Orvo.Narrix.UI.Node;

/// <summary>The speech bubble in its narrator's template; it behaves as the bubble does.</summary>
[Node("Prefabs/Node/VoiceOverUINode")]
public class VoiceOverUINode : ChatUINode
{
}
