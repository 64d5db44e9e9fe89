using SkiaSharp;

namespace Orvo.Engine.Text;

/// <summary>
/// A font as the UI names it: a chain of faces, the first that has a character draws it.
/// </summary>
public sealed class Font
{
    public Font(string name, IReadOnlyList<FontFace> faces)
    {
        if (faces.Count == 0) throw new ArgumentException("A font needs at least one face.", nameof(faces));
        Name = name;
        Faces = faces;
    }

    public string Name { get; }
    public IReadOnlyList<FontFace> Faces { get; }
}

/// <summary>
/// One font file (a typeface), with whatever the text system keeps to measure and rasterise it.
/// </summary>
public sealed class FontFace
{
    public FontFace(string family, string path, object nativeTypeface)
    {
        Family = family;
        Path = path;
        NativeTypeface = nativeTypeface;
    }

    public string Family { get; }
    public string Path { get; }

    /// <summary>The text system's typeface object (SkiaSharp's); the backend may key its atlases by it.</summary>
    public object NativeTypeface { get; }

    internal SKTypeface Typeface => (SKTypeface)NativeTypeface;

    /// <summary>Whether the face draws this code point itself (not as the missing-glyph box).</summary>
    public bool HasCharacter(int codePoint)
    {
        lock (probeLock)
        {
            probe ??= new SKFont(Typeface);
            return probe.GetGlyph(codePoint) != 0;
        }
    }

    private SKFont? probe;
    private readonly Lock probeLock = new();

    /// <summary>Whether the face is a bold cut (so bold text needs no synthetic emboldening).</summary>
    public bool IsBold => Typeface.FontStyle.Weight >= (int)SKFontStyleWeight.SemiBold;

    public override string ToString() => $"{Family} ({System.IO.Path.GetFileName(Path)})";
}
