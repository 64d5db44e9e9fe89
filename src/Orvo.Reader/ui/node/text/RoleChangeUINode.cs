using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>Announces that the story now follows another character; 2 s in all, then the story goes on.</summary>
[Node("Prefabs/Node/RoleChangeUINode")]
public class RoleChangeUINode : BannerUINode
{
    protected override float SideMargin => 133f;
    protected override float MaxWidth => 600f;
    protected override float AddedHeight => 76f;
    protected override float OpenDelay => 0.25f;
    protected override float StayTime(ChatInfoModel chat) => 1.5f;

    protected override void Opened(ChatInfoModel chat)
    {
        if (!string.IsNullOrEmpty(chat.role_id)) NarrixManager.StoryBoard?.SetLeftRoleId(chat.role_id);
    }
}
