namespace Orvo.Core.Session;

/// <summary>
/// One number per type, handed out once per process from a counter: a setup's or a reading's value of
/// a type is found at that place of an array instead of by hashing the type. The numbers name types,
/// not values, so they carry nothing from one host or reading to another.
/// </summary>
internal static class TypeSlot
{
    private static int next;

    internal static int Next() => Interlocked.Increment(ref next) - 1;
}

internal static class TypeSlot<T>
{
    internal static readonly int Index = TypeSlot.Next();
}

/// <summary>Values by type slot, read without a lock; written under the owner's lock.</summary>
internal struct TypeSlots
{
    private object?[]? values;

    public readonly object? this[int index]
    {
        get
        {
            var v = values;
            return v is not null && (uint)index < (uint)v.Length ? v[index] : null;
        }
    }

    /// <summary>Sets a slot (null clears it); the array grows by a new copy, so a reader never sees it half-grown.</summary>
    public void Set(int index, object? value)
    {
        var v = values ?? [];
        if ((uint)index >= (uint)v.Length)
        {
            if (value is null) return;
            var grown = new object?[Math.Max(16, Math.Max(index + 1, v.Length * 2))];
            v.CopyTo(grown, 0);
            grown[index] = value;
            Volatile.Write(ref values, grown);
            return;
        }
        Volatile.Write(ref v[index], value);
    }

    public void Clear() => Volatile.Write(ref values, null);
}
