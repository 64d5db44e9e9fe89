namespace Orvo.Engine.Graphics;

/// <summary>
/// An image in memory: straight (non-premultiplied) RGBA, 8 bits a channel, rows from the top.
/// The window backend uploads it on first draw and again whenever <see cref="Version"/> changes.
/// A picture with wide transparent margins may hold only the rectangle <see cref="Held"/> of its
/// <see cref="Width"/> × <see cref="Height"/> pixels; everything outside it is transparent.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[] pixels, string name = "")
        : this(width, height, new PixelRect(0, 0, width, height), pixels, name)
    {
    }

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> pixels holding only <paramref name="held"/>; the rest is transparent.</summary>
    public Texture2D(int width, int height, PixelRect held, byte[] pixels, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (held.Width <= 0 || held.Height <= 0 || held.X < 0 || held.Y < 0 || held.X + held.Width > width || held.Y + held.Height > height)
            throw new ArgumentOutOfRangeException(nameof(held), "The pixels held must lie inside the picture.");
        if (pixels.Length != held.Width * held.Height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Held = held;
        Pixels = pixels;
        Name = name;
    }

    /// <summary>The picture's size in pixels, its transparent margins included: what layout and texture coordinates go by.</summary>
    public int Width { get; }

    /// <inheritdoc cref="Width"/>
    public int Height { get; }

    /// <summary>The rectangle of the picture <see cref="Pixels"/> holds (rows from the top): the whole picture unless its transparent margins were trimmed.</summary>
    public PixelRect Held { get; }

    /// <summary>Whether <see cref="Pixels"/> holds less than the whole picture.</summary>
    public bool IsTrimmed => Held.Width != Width || Held.Height != Height;

    /// <summary>The picture's size as stored in its file; larger than <see cref="Width"/> × <see cref="Height"/> when it was decoded at the size it is shown.</summary>
    public int SourceWidth { get => sourceWidth > 0 ? sourceWidth : Width; init => sourceWidth = value; }

    /// <inheritdoc cref="SourceWidth"/>
    public int SourceHeight { get => sourceHeight > 0 ? sourceHeight : Height; init => sourceHeight = value; }

    /// <summary>Whether the pixels are fewer than the stored picture's.</summary>
    public bool IsReduced => SourceWidth != Width || SourceHeight != Height;

    private readonly int sourceWidth, sourceHeight;

    /// <summary>The pixels of <see cref="Held"/>, row by row.</summary>
    public byte[] Pixels { get; }
    public string Name { get; set; }

    /// <summary>Bumped after the pixels were changed in place.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the window backend keeps for this texture (its GPU handle); null headless.</summary>
    public object? BackendHandle { get; set; }

    public bool IsReleased { get; private set; }

    public void MarkChanged()
    {
        Version++;
        Interlocked.Increment(ref changes);
    }

    private static long changes;

    /// <summary>How many in-place changes any texture has had: a frame that looks the same but whose pixels changed is drawn again.</summary>
    public static long Changes => Interlocked.Read(ref changes);

    /// <summary>Frees the backend's copy; the texture is not drawn any more.</summary>
    public void Release()
    {
        IsReleased = true;
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
    }

    /// <summary>Called by the backend when a texture is released, so it can free GPU memory.</summary>
    public static Action<Texture2D>? OnReleased { get; set; }

    public static Texture2D Solid(int width, int height, Color color, string name = "")
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(color.R * 255), g = (byte)(color.G * 255), b = (byte)(color.B * 255), a = (byte)(color.A * 255);
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture2D(width, height, px, name);
    }
}
