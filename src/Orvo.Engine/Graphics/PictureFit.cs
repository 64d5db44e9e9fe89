namespace Orvo.Engine.Graphics;

/// <summary>
/// How many pixels of a picture are worth decoding: the box, in screen pixels, that it must still
/// cover once drawn. A picture at least twice that is decoded halved (as often as it stays at least
/// the box), both sides alike, so its proportions are kept; a picture that fits is kept as stored and
/// never enlarged. Halves, not any scale: a halving is quick and exact, and the screen's own filtering
/// does the rest of the way as it did before. <see cref="Stored"/> keeps every picture as stored.
/// </summary>
public readonly record struct PictureFit(int CoverWidth, int CoverHeight)
{
    /// <summary>Pictures are decoded at the size they are stored.</summary>
    public static PictureFit Stored => default;

    public bool KeepsStoredSize => CoverWidth <= 0 && CoverHeight <= 0;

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
        return (width >> n, height >> n);
    }

    /// <summary>Whether a picture already decoded is enough for this box too.</summary>
    public bool IsCoveredBy(Texture2D texture)
    {
        if (!texture.IsReduced) return true;
        var (w, h) = SizeFor(texture.SourceWidth, texture.SourceHeight);
        return texture.Width >= w && texture.Height >= h;
    }
}
