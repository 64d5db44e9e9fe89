namespace Orvo.Engine.Text;

/// <summary>How text is set: the font, its size in layout units, line spacing as a factor of the font's line height, letter spacing in layout units.</summary>
public sealed record TextStyle(Font Font, float Size, float LineSpacing = 1f, bool Bold = false, float LetterSpacing = 0f);
