namespace Orvo.Narrix.UI.Node;

/// <summary>An option of a choice inside a phone call: the option item as it is, from its own template.</summary>
[Node("Prefabs/Node/PhoneOptionItem")]
public class PhoneOptionItem : OptionItem
{
}
