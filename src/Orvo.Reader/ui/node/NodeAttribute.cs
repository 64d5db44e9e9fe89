namespace Orvo.Narrix.UI.Node;

/// <summary>The resource path of a presenter's template; a presenter without it cannot be created.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NodeAttribute(string nodePath) : Attribute
{
    public string NodePath { get; } = nodePath;
}
