namespace Orvo.Narrix.UI.Node;

/// <summary>The choice presenters by the kind name the node manager asks for.</summary>
public static class OptionPresenters
{
    public static readonly (string Kind, Type Type)[] All =
    [
        (nameof(OptionUINode), typeof(OptionUINode)),
        (nameof(OptionImageUINode), typeof(OptionImageUINode)),
    ];
}
