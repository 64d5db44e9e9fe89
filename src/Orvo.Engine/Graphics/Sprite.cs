using System.Numerics;

namespace Orvo.Engine.Graphics;

/// <summary>
/// A region of a texture, with nine-slice borders in texture pixels (left, bottom, right, top).
/// <see cref="PixelsPerUnit"/> maps texture pixels to layout units for the native size and the
/// border thickness when sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 1f, string name = "")
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
        Name = string.IsNullOrEmpty(name) ? texture.Name : name;
    }

    public Texture2D Texture { get; }

    /// <summary>The region in texture pixels, y from the top of the texture.</summary>
    public Rect Region { get; }

    /// <summary>Nine-slice borders in texture pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }
    public string Name { get; set; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>
    /// The region's size in the stored picture's pixels: a picture decoded smaller than stored (at the
    /// size it is shown) keeps the size of its file, so layout does not depend on how it was decoded.
    /// </summary>
    public Vector2 SourceSize => Texture.IsReduced
        ? new(Region.Width * Texture.SourceWidth / Texture.Width, Region.Height * Texture.SourceHeight / Texture.Height)
        : new(Region.Width, Region.Height);

    /// <summary>The size in layout units at which the sprite shows its stored picture one to one.</summary>
    public Vector2 NativeSize => SourceSize / PixelsPerUnit;

    public override string ToString() => $"Sprite '{Name}' {Region.Width}x{Region.Height}";
}
