using Orvo.Engine.Graphics;

namespace Orvo.Engine.Resources;

/// <summary>
/// Makes sprites from a text ("shape:bubble?radius=44&amp;tail=left", "icon:coin") rather than from a file.
/// Providers are registered by scheme in <see cref="SpriteProviders"/>.
/// </summary>
public interface ISpriteProvider
{
    /// <summary>The sprite the whole text describes, or null when it describes none.</summary>
    Sprite? TryGet(string description);
}
