/*
 * Assembles the background layer in code. The image is created first, so that the front-effect
 * parent, a later sibling, lies above it, and the UIBackground component is added last, when both
 * children exist.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI;

/// <summary>Builds the background layer: the scene image, the front-effect parent above it, and the layer's component.</summary>
public static class BackgroundStage
{
    public const string ElementName = "Background";

    public static UIBackground Build(Element parent)
    {
        var layer = new Element(ElementName, parent);
        StageScene.Stretch(layer);
        var image = new Element("Image", layer);
        // Anchored to the centre point, so the image does not stretch with the layer.
        image.Transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var picture = image.AddComponent<Image>();
        // Fully transparent, so no white area shows at first.
        picture.Color = Color.White.WithAlpha(0);
        picture.RaycastTarget = false;
        var front = new Element(UIBackground.FrontEffectName, layer);
        StageScene.Stretch(front);
        return layer.AddComponent<UIBackground>();
    }
}
