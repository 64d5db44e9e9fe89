namespace Orvo.Core.Framework;

/// <summary>A discoverer and how classes are offered to it.</summary>
public sealed class DiscoverItem
{
    public DiscoverType DiscoverType { get; set; } = DiscoverType.Attribute;

    public BaseDiscover Discover { get; set; } = null!;
}
