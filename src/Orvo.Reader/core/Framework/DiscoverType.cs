namespace Orvo.Core.Framework;

public enum DiscoverType
{
    /// <summary>Every class is offered to the discoverer.</summary>
    Attribute = 0,

    /// <summary>Only classes deriving from the discoverer's own class (or implementing it) are offered.</summary>
    Inherit = 1,
}
