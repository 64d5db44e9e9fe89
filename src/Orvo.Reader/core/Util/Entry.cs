namespace Orvo.Core.Util;

/// <summary>One node of an <see cref="LruCache{TKey,TValue}"/>'s circular list.</summary>
public sealed class Entry<TKey, TValue>
{
    public Entry(TKey key, TValue value)
    {
        Key = key;
        Value = value;
    }

    public TKey Key { get; }
    public TValue Value { get; set; }
    public Entry<TKey, TValue>? Prev { get; set; }
    public Entry<TKey, TValue>? Next { get; set; }
}
