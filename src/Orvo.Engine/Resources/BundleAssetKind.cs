namespace Orvo.Engine.Resources;

/// <summary>What a bundle entry holds; written in manifests in lower case ("template", "sprite", ...).</summary>
public enum BundleAssetKind
{
    Template,
    Texture,
    Sprite,
    Clip,
    Text,
    Audio,
}
