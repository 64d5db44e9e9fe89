namespace Orvo.Engine.Graphics;

/// <summary>A rectangle of whole pixels, rows from the top: (X, Y) is its top-left pixel.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public override string ToString() => $"{Width}x{Height} at ({X}, {Y})";
}
