namespace Orvo.Core.Util;

/// <summary>
/// A fixed-capacity map that forgets the least recently used key first. The list is circular
/// around a sentinel: the entry after it is the most recently used, the one before it the least.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly int capacity;
    private readonly Entry<TKey, TValue> entryHead;
    private readonly Dictionary<TKey, Entry<TKey, TValue>> entryDic = new();
    private int size;

    public LruCache(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "A cache holds at least one entry.");
        this.capacity = capacity;
        entryHead = new Entry<TKey, TValue>(default!, default!);
        entryHead.Next = entryHead;
        entryHead.Prev = entryHead;
    }

    public int Capacity => capacity;
    public int Count => size;

    /// <summary>The value, moved to the front; default when absent.</summary>
    public TValue? Get(TKey key)
    {
        if (!entryDic.TryGetValue(key, out var entry)) return default;
        MoveToFront(entry);
        return entry.Value;
    }

    public bool TryGet(TKey key, out TValue value)
    {
        if (!entryDic.TryGetValue(key, out var entry)) { value = default!; return false; }
        MoveToFront(entry);
        value = entry.Value;
        return true;
    }

    public void Set(TKey key, TValue value)
    {
        if (entryDic.TryGetValue(key, out var entry))
        {
            entry.Value = value;
            MoveToFront(entry);
            return;
        }
        entry = new Entry<TKey, TValue>(key, value);
        entryDic[key] = entry;
        InsertAfterHead(entry);
        size++;
        if (size > capacity) RemoveLast();
    }

    public void Clear()
    {
        while (size > 0) RemoveLast();
    }

    /// <summary>Keys from the most to the least recently used.</summary>
    public IEnumerable<TKey> Keys
    {
        get
        {
            for (var e = entryHead.Next!; e != entryHead; e = e.Next!) yield return e.Key;
        }
    }

    private void RemoveLast()
    {
        var last = entryHead.Prev!;
        Unlink(last);
        entryDic.Remove(last.Key);
        size--;
    }

    private void MoveToFront(Entry<TKey, TValue> entry)
    {
        if (entryHead.Next == entry) return;
        Unlink(entry);
        InsertAfterHead(entry);
    }

    private void InsertAfterHead(Entry<TKey, TValue> entry)
    {
        entry.Prev = entryHead;
        entry.Next = entryHead.Next;
        entryHead.Next!.Prev = entry;
        entryHead.Next = entry;
    }

    private static void Unlink(Entry<TKey, TValue> entry)
    {
        entry.Prev!.Next = entry.Next;
        entry.Next!.Prev = entry.Prev;
        entry.Prev = null;
        entry.Next = null;
    }
}
