/*
 * Answers each template asset request by passing the name to Resources.Load with the matching
 * type, so path checks, caching and the null for a missing asset come from there.
 */
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;

namespace Orvo.Engine.Resources;

/// <summary>Template assets from the built-in resources: names are resource paths.</summary>
public sealed class ResourceAssets : ITemplateAssets
{
    public static ResourceAssets Instance { get; } = new();

    public Sprite? GetSprite(string name) => Resources.Load<Sprite>(name);
    public Texture2D? GetTexture(string name) => Resources.Load<Texture2D>(name);
    public AnimationClip? GetClip(string name) => Resources.Load<AnimationClip>(name);
    public Template? GetTemplate(string path) => Resources.Load<Template>(path);
}
