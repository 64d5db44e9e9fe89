using Orvo.Engine.Graphics;

namespace Orvo.Engine.Resources;

/// <summary>
/// Sprite providers by scheme: a sprite name "scheme:rest" whose scheme is registered goes to that
/// provider with the whole text; every other name is looked up as an asset.
/// </summary>
public static class SpriteProviders
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, ISpriteProvider> providers = new(StringComparer.OrdinalIgnoreCase);

    // Named vector shapes and icons are always there: templates name them without any set-up.
    static SpriteProviders()
    {
        providers["shape"] = VectorSprites.Shared;
        providers["icon"] = VectorSprites.Shared;
    }

    public static void Register(string scheme, ISpriteProvider provider)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scheme);
        ArgumentNullException.ThrowIfNull(provider);
        lock (gate) providers[scheme.TrimEnd(':')] = provider;
    }

    public static void Unregister(string scheme)
    {
        lock (gate) providers.Remove(scheme.TrimEnd(':'));
    }

    /// <summary>The provider for a name's scheme, or null when the name has none registered.</summary>
    public static ISpriteProvider? For(string name)
    {
        var colon = name.IndexOf(':');
        if (colon <= 0) return null;
        lock (gate) return providers.TryGetValue(name[..colon], out var p) ? p : null;
    }

    /// <summary>
    /// A sprite by name: through a provider when the name has a registered scheme, otherwise from
    /// <paramref name="assets"/> (the built-in resources when null).
    /// </summary>
    public static Sprite? Resolve(string name, ITemplateAssets? assets)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (For(name) is { } provider)
        {
            try
            {
                var s = provider.TryGet(name);
                if (s is null) Log.Warning($"Sprite '{name}' could not be made by its provider.");
                return s;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"sprite provider for '{name}'");
                return null;
            }
        }
        return (assets ?? ResourceAssets.Instance).GetSprite(name);
    }
}
