using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI;

// A scene is drawn at the canvas's full height (a narrow one wider, to keep its overhang) and only
// panned sideways, never zoomed: however the camera moves, the screen shows no more of it than its
// height in screen pixels. So it is decoded for the tallest the window can become on its display
// (resizing or going full screen needs nothing new), and again only if the window outgrows that.
public sealed partial class UIBackground
{
    private float fittedReach = -1;

    /// <summary>The pixels a scene picture needs on the tallest surface this display allows; as stored when nothing says.</summary>
    public static PictureFit SceneFit()
    {
        var reach = EngineLoop.TryCurrent?.Screen.LargestHeight ?? 0;
        if (reach <= 0) return PictureFit.Stored;
        var perUnit = reach / Canvas.ReferenceHeight;
        return new PictureFit((int)MathF.Ceiling((Canvas.ReferenceWidth + MinOverhang) * perUnit), reach);
    }

    /// <summary>
    /// Decodes the scene shown again when the surface grew past what its picture was decoded for;
    /// the new picture takes the old one's place at once, at the same native size.
    /// </summary>
    private void RefitScene()
    {
        var reach = Loop.Screen.LargestHeight;
        if (reach == fittedReach) return;
        fittedReach = reach;
        if (image.Sprite is not { Texture.IsReduced: true } shown || SceneFit().IsCoveredBy(shown.Texture) || currentBg.Length == 0) return;
        _ = Refit(shown, currentBg);
    }

    private async Task Refit(Sprite shown, string bgName)
    {
        var path = GetBackgroundPath(bgName);
        if (path is null) return;
        var ticket = changeTicket;
        Sprite? sprite = null;
        try { sprite = await SceneLoader(path); }
        catch (Exception ex) { Log.Exception(ex, "loading scene " + bgName); }
        // Moved on meanwhile, or nothing better came: what is shown stays.
        if (IsDestroyed || ticket != changeTicket || !ReferenceEquals(image.Sprite, shown) || sprite is null || sprite.Region.Height <= 0) return;
        image.Sprite = sprite;
    }
}
