using Orvo.Engine;

namespace Orvo.Narrix.UI.Character;

/// <summary>Builds the character layer: screen-sized, its pivot at the centre, so x = 0 is the middle of the screen.</summary>
public static class CharacterStage
{
    public const string ElementName = "Characters";

    public static CharacterManager Build(Element parent)
    {
        var layer = new Element(ElementName, parent);
        StageScene.Stretch(layer);
        return layer.AddComponent<CharacterManager>();
    }
}
