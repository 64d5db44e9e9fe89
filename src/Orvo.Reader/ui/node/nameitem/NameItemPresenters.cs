namespace Orvo.Narrix.UI.Node;

/// <summary>The name entry and item presenters by the kind name the node manager asks for.</summary>
public static class NameItemPresenters
{
    public static readonly (string Kind, Type Type)[] All =
    [
        (nameof(SelectRoleNameUINode), typeof(SelectRoleNameUINode)),
        (nameof(ItemNode), typeof(ItemNode)),
    ];
}
