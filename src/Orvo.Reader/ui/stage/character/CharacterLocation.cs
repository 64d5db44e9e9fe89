namespace Orvo.Narrix.UI.Character;

/// <summary>Where a figure stands on the stage.</summary>
public enum CharacterLocation
{
    Left = 0,
    Center = 1,
    Right = 2,
}
