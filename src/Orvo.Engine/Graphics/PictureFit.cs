namespace Orvo.Engine.Graphics;

/// <summary>
/// How many pixels of a picture are worth decoding: the box, in screen pixels, that it must still
/// cover once drawn. A picture at least twice that is decoded halved (as often as it stays at least
/// the box: a halving is quick and exact, and the screen's own filtering does the rest of the way as
/// it did before); one between that and 8/7 of it is shrunk to the next eighth that still covers it
/// (a figure's part shown at 0.7 of its size keeps 6/8). Both sides alike, so its proportions are
/// kept; a picture that fits is kept as stored and never enlarged. <see cref="Stored"/> keeps every
/// picture as stored.
/// </summary>
public readonly record struct PictureFit(int CoverWidth, int CoverHeight)
{
    /// <summary>Pictures are decoded at the size they are stored.</summary>
    public static PictureFit Stored => default;

    public bool KeepsStoredSize => CoverWidth <= 0 && CoverHeight <= 0;

    /// <summary>
    /// Whether the picture keeps only the rectangle around what it draws (<see cref="Texture2D.Held"/>):
    /// for figures' parts and other pictures with wide transparent margins, drawn whole. Where it
    /// lands and how it looks stay the same; the pixels held shrink.
    /// </summary>
    public bool TrimsMargins { get; init; }

    /// <summary>As <see cref="Stored"/>, keeping only the rectangle around what the picture draws.</summary>
    public static PictureFit StoredTrimmed => new() { TrimsMargins = true };

    /// <summary>How many times a picture stored at <paramref name="width"/> × <paramref name="height"/> is halved: 0 when kept as stored.</summary>
    public int HalvingsFor(int width, int height)
    {
        if (KeepsStoredSize) return 0;
        var n = 0;
        while (n < 8 && (width >> (n + 1)) >= Math.Max(1, CoverWidth) && (height >> (n + 1)) >= Math.Max(1, CoverHeight)) n++;
        return n;
    }

    /// <summary>The decoded size of a picture stored at <paramref name="width"/> × <paramref name="height"/>.</summary>
    public (int Width, int Height) SizeFor(int width, int height)
    {
        var n = HalvingsFor(width, height);
        if (n > 0) return (width >> n, height >> n);
        var eighths = EighthsFor(width, height);
        if (eighths == 8) return (width, height);
        return ((int)Math.Ceiling(width * eighths / 8.0), (int)Math.Ceiling(height * eighths / 8.0));
    }

    // In eighths, the least scale that still covers the box, when the picture is not halved; 8 keeps it.
    private int EighthsFor(int width, int height)
    {
        if (KeepsStoredSize || width <= 0 || height <= 0) return 8;
        var scale = Math.Max((double)CoverWidth / width, (double)CoverHeight / height);
        return Math.Clamp((int)Math.Ceiling(scale * 8 - 1e-9), 1, 8);
    }

    /// <summary>Whether a picture already decoded is enough for this box too.</summary>
    public bool IsCoveredBy(Texture2D texture)
    {
        if (!texture.IsReduced) return true;
        var (w, h) = SizeFor(texture.SourceWidth, texture.SourceHeight);
        return texture.Width >= w && texture.Height >= h;
    }
}
