using Orvo.Narrix.Core;
using Orvo.Narrix.UI;

namespace Orvo.Narrix.UI.Node;

/// <summary>Announces a scene (place, time) over the background, then the story goes on.</summary>
[Node("Prefabs/Node/SceneIntroduceUINode")]
public class SceneIntroduceUINode : BannerUINode
{
    protected override float SideMargin => 110f;
    protected override float MaxWidth => 970f;
    protected override float AddedHeight => 115f;
    protected override float OpenDelay => 0.5f;

    // A sweeping camera keeps the announcement up while it moves.
    protected override float StayTime(ChatInfoModel chat) =>
        chat.scene_around ? MathF.Max(0, NarrixManager.GetBgMoveTime(chat, null) - 0.7f) : 1.3f;

    protected override void Advance(ChatInfoModel? node)
    {
        if (button is not null) button.Interactable = true;
        if (IsCurrent(node)) ReadingRoles.NextBoard();
    }
}
