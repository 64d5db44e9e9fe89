namespace Orvo.Narrix.Core;

/// <summary>One dress-up choice: the chosen item, its node type and its resource name.</summary>
public sealed class DressUpSelect
{
    public string id = "";
    public string type = "";
    public string res = "";
}
