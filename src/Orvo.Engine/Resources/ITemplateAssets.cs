using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;

namespace Orvo.Engine.Resources;

/// <summary>
/// Where a template's named assets come from: the built-in resources, a bundle, or anything a caller
/// provides. Every method returns null when it has no such asset (logging is the source's own).
/// </summary>
public interface ITemplateAssets
{
    Sprite? GetSprite(string name);
    Texture2D? GetTexture(string name);
    AnimationClip? GetClip(string name);

    /// <summary>A template another template nests, by its path ("Prefabs/Common/Button").</summary>
    Template? GetTemplate(string path);
}
