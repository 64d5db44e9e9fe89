using System.Numerics;

namespace Orvo.Engine.Graphics;

/// <summary>
/// Sprites drawn from named shapes, rasterised once per shape with SkiaSharp and cached.
/// Names read like "shape:roundrect?w=200&amp;h=200&amp;r=44&amp;fill=#FFFFFF&amp;shadow=1",
/// "shape:bubble?tail=left", "shape:pill?h=80", "shape:circle?d=96", "icon:coin?size=64".
/// <para>Shapes: roundrect / rect (w, h, r), bubble and thought (w, h, r, tail=left|right|none), pill (w, h),
/// circle (d); all take fill, fill2 (a gradient to it, dir=v|h), stroke, sw (stroke width) and shadow=1.
/// Icons: coin, coins, diamond, diamonds, home, settings, play, pause, close, arrow-left/right/up/down, lock, crown,
/// member, switch-on/off (a settings switch; "color" is the track when on), phone, phone-down, avatar-male,
/// avatar-female, tail-up, tail-left, glow (a round light fading out); they take size and color.</para>
/// Shapes that stretch carry nine-slice borders; a texture pixel is one reference unit. A shadow
/// lies in a transparent margin around the body (<see cref="GetPadding"/>), so the sprite's rect
/// is the body plus that margin.
/// </summary>
public sealed class VectorSprites : Orvo.Engine.Resources.ISpriteProvider
{
    private readonly object gate = new();
    private readonly Dictionary<string, Sprite?> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<Sprite, Vector4> padding = new(ReferenceEqualityComparer.Instance);

    /// <summary>The process's shared set, for templates and built-in resources.</summary>
    public static VectorSprites Shared { get; } = new();

    public static bool IsVectorName(string? name) => VectorSpriteName.IsVectorName(name);

    /// <summary>The sprite for a shape, or null (logged once per shape) when it is malformed or names no shape.</summary>
    public Sprite? TryGet(string? description)
    {
        if (description is null || !VectorSpriteName.IsVectorName(description)) return null;
        lock (gate)
        {
            if (cache.TryGetValue(description, out var known)) return known;
        }
        var parsed = VectorSpriteName.Parse(description, out var error);
        Sprite? sprite = null;
        if (parsed is not null)
        {
            lock (gate)
            {
                if (cache.TryGetValue(parsed.Key, out var same))
                {
                    cache[description] = same;
                    return same;
                }
            }
            sprite = Rasterise(parsed, out error);
        }
        if (sprite is null) Log.Warning($"Vector sprite '{description}' cannot be drawn: {error}.");
        lock (gate)
        {
            // Another caller may have drawn it meanwhile; keep the first so callers share one sprite.
            if (parsed is not null && cache.TryGetValue(parsed.Key, out var first) && first is not null) sprite = first;
            cache[description] = sprite;
            if (parsed is not null) cache[parsed.Key] = sprite;
        }
        return sprite;
    }

    /// <summary>The transparent margin (left, bottom, right, top, in texture pixels) around a vector sprite's body; zero for others.</summary>
    public Vector4 GetPadding(Sprite sprite)
    {
        lock (gate) return padding.TryGetValue(sprite, out var p) ? p : Vector4.Zero;
    }

    /// <summary>Releases every sprite's texture and forgets them.</summary>
    public void Clear()
    {
        lock (gate)
        {
            foreach (var s in cache.Values.Distinct()) s?.Texture.Release();
            cache.Clear();
            padding.Clear();
        }
    }

    private Sprite? Rasterise(VectorSpriteName shape, out string? error)
    {
        error = null;
        try
        {
            var raster = shape.Kind == "icon" ? IconPainter.Paint(shape) : ShapePainter.Paint(shape);
            if (raster is not { } r)
            {
                error = shape.Kind == "icon"
                    ? $"there is no icon '{shape.Name}' (known: {string.Join(", ", IconPainter.Names)})"
                    : $"there is no shape '{shape.Name}' (known: roundrect, rect, bubble, thought, pill, circle)";
                return null;
            }
            var sprite = new Sprite(r.Texture, border: r.Border, pixelsPerUnit: 1f, name: shape.Key);
            lock (gate) padding[sprite] = r.Padding;
            return sprite;
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return null;
        }
        catch (Exception ex)
        {
            error = $"{ex.GetType().Name}: {ex.Message}";
            return null;
        }
    }
}
