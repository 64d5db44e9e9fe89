namespace Orvo.Narrix.UI.Node;

/// <summary>The dress-up presenter by the kind name the node manager asks for.</summary>
public static class DressUpPresenters
{
    public static readonly (string Kind, Type Type)[] All =
    [
        (nameof(SelectRoleUINode), typeof(SelectRoleUINode)),
    ];
}
