namespace Orvo.Engine.UI;

/// <summary>The tints a control puts on its target graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Pressed, Disabled }
