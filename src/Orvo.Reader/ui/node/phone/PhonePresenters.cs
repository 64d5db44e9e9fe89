namespace Orvo.Narrix.UI.Node;

/// <summary>The phone-call presenter by the kind name the node manager asks for.</summary>
public static class PhonePresenters
{
    public static readonly (string Kind, Type Type)[] All =
    [
        (nameof(PhoneNode), typeof(PhoneNode)),
    ];
}
