using System.Diagnostics.CodeAnalysis;

namespace Orvo.Engine;

/// <summary>Original → copy for every element and component of an instantiated tree.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    /// <summary>The copy of an object of the original tree, or the object itself when it lies outside it.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public T? Remap<T>(T? value) where T : class =>
        value is not null && map.TryGetValue(value, out var c) ? (T)c : value;

    public bool Contains(object original) => map.ContainsKey(original);
}
