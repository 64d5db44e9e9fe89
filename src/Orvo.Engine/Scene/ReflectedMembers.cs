using System.Diagnostics.CodeAnalysis;

namespace Orvo.Engine;

/// <summary>
/// What the engine finds by reflection, named once so that a trimmed (native) build keeps exactly
/// that: <see cref="Component"/> carries <see cref="ComponentMembers"/> for all its subclasses.
/// </summary>
internal static class ReflectedMembers
{
    /// <summary>
    /// A component's: made by its parameterless constructor, its public settings read and set by name,
    /// its lifecycle and invoked methods found by name, its fields re-pointed in a copy, its interfaces
    /// taken as roles.
    /// </summary>
    public const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicProperties
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.Interfaces;

    /// <summary>A template settings object's (or a component's, as one): made new, its public members set by name.</summary>
    public const DynamicallyAccessedMemberTypes SettingsMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicProperties
        | DynamicallyAccessedMemberTypes.PublicFields;

    /// <summary>
    /// Why a component type seen only as <see cref="Type"/> has what <see cref="ComponentMembers"/> names:
    /// the annotation on <see cref="Component"/> applies to every subclass a program keeps.
    /// </summary>
    public const string ComponentJustification =
        "A Component subclass: Component's DynamicallyAccessedMembers annotation keeps these members on every subclass.";
}
