using Orvo.Narrix;
using Orvo.Engine;

namespace Orvo.Narrix.UI;

/// <summary>Puts the skip part on the stage, above the story and below the chrome.</summary>
public static class SkipStage
{
    public static void Install() => StageScene.Parts.Add(root =>
    {
        var skip = new Element("Skip", root);
        StageScene.Stretch(skip);
        skip.AddComponent<SkipReader>();
    });
}
