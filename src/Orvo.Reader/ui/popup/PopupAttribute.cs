namespace Orvo.Narrix.UI.Popup;

/// <summary>The template a popup type is made from.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PopupAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}
