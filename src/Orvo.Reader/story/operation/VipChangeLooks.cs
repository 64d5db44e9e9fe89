/*
 * Holds the ids of member-free dress-up items, read from JSON or copied from a sequence, and
 * matches text ids by decimal value through VipIds.
 */
using System.Text.Json;

namespace Orvo.Narrix.Operation;

/// <summary>The ids of dress-up items free for members ("freeMaterials").</summary>
public sealed class VipChangeLooks
{
    public readonly List<long> FreeChangeLooks;

    public VipChangeLooks(JsonElement array) => FreeChangeLooks = VipIds.Read(array, "freeMaterials");

    public VipChangeLooks(IEnumerable<long> ids) => FreeChangeLooks = ids.ToList();

    public bool IsContainId(string? id) => VipIds.Contains(FreeChangeLooks, id);
}
