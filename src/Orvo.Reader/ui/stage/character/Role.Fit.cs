using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Character;

// A figure's parts stand at most 1500 units tall, times the role's height; figures slide and
// mirror but are never zoomed. So a part needs no more pixels than that, on the tallest surface the
// display allows, for the tallest role of the chapter (one size for every role's parts, so a part
// two roles share is decoded once).
public sealed partial class Role
{
    // What LayerSize gives the tallest parts (those stored taller than 1600 pixels).
    private const float TallestPart = 1500f;

    /// <summary>
    /// The pixels a figure's part needs on the tallest surface this display allows (as stored when
    /// nothing says); only the rectangle around what the part draws is kept.
    /// </summary>
    public static PictureFit PartFit()
    {
        var reach = EngineLoop.TryCurrent?.Screen.LargestHeight ?? 0;
        if (reach <= 0) return PictureFit.StoredTrimmed;
        var tallest = RoleInfoModelV1.DefaultHeight;
        if (NarrixManager.StoryBoard is { } board)
            foreach (var role in board.roleInfoDict.Values)
                tallest = Math.Max(tallest, role.height);
        var units = TallestPart * tallest;
        return new PictureFit(0, (int)MathF.Ceiling(units * reach / Canvas.ReferenceHeight)) { TrimsMargins = true };
    }
}
