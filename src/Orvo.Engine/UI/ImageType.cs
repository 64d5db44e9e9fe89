namespace Orvo.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>A part of the sprite, <see cref="Image.FillAmount"/> of it, from <see cref="Image.FillOrigin"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical }

public enum FillOrigin
{
    /// <summary>Left for a horizontal fill, bottom for a vertical one.</summary>
    Start,

    /// <summary>Right for a horizontal fill, top for a vertical one.</summary>
    End,
}
