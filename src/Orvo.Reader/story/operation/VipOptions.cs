using System.Text.Json;

namespace Orvo.Narrix.Operation;

/// <summary>The ids of member-only options ("freeOptions").</summary>
public sealed class VipOptions
{
    public readonly List<long> FreeOptions;

    public VipOptions(JsonElement array) => FreeOptions = VipIds.Read(array, "freeOptions");

    public VipOptions(IEnumerable<long> ids) => FreeOptions = ids.ToList();

    /// <summary>Compares decimal values, so "0102" is 102; an id that is not a decimal integer is in no list.</summary>
    public bool IsContainId(string? id) => VipIds.Contains(FreeOptions, id);
}
