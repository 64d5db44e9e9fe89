using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI;

/// <summary>Finishing touches on elements made from the built-in templates.</summary>
public static class TemplateLook
{
    /// <summary>
    /// Draws every image whose sprite has a nine-slice border as sliced: the templates' bubbles and
    /// cards grow with their text, and a stretched raster would blur their corners.
    /// </summary>
    public static void SliceShapes(Element root)
    {
        foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.Sprite is { HasBorder: true } && image.Type == ImageType.Simple) image.Type = ImageType.Sliced;
    }
}
