using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Orvo.Narrix.Core;

/// <summary>
/// A chapter's nodes by id, as a dictionary holds them (the order they were added in; setting an
/// id again replaces its node in place), but in blocks kept below the large-object threshold: a
/// 5000-node chapter in one array would land on the large-object heap at every reading and make
/// the collector sweep the whole heap for it.
/// </summary>
public sealed class NodeDictionary : IReadOnlyDictionary<string, ChatInfoModel>
{
    // 2048 entries of 24 bytes and 16384 buckets of 4 bytes: each block under 85,000 bytes.
    private const int EntryShift = 11;
    private const int EntryBlock = 1 << EntryShift;
    private const int BucketShift = 14;
    private const int BucketBlock = 1 << BucketShift;

    private struct Entry
    {
        public int Hash;
        /// <summary>The next entry of the same bucket, plus one; 0 ends the chain.</summary>
        public int Next;
        public string Key;
        public ChatInfoModel Value;
    }

    private Entry[][] entries = [];
    /// <summary>The first entry of each bucket, plus one; 0 for an empty bucket.</summary>
    private int[][] buckets = [];
    private int bucketMask = -1;
    private int count;
    private int version;

    public int Count => count;

    public ChatInfoModel this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The node '{key}' is not in the chapter.");
        set => _ = Set(key, value);
    }

    public KeyCollection Keys => new(this);

    public ValueCollection Values => new(this);

    IEnumerable<string> IReadOnlyDictionary<string, ChatInfoModel>.Keys => Keys;

    IEnumerable<ChatInfoModel> IReadOnlyDictionary<string, ChatInfoModel>.Values => Values;

    public bool ContainsKey(string key) => Find(key, key.GetHashCode()) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out ChatInfoModel value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var at = Find(key, key.GetHashCode());
        if (at < 0)
        {
            value = null;
            return false;
        }
        value = EntryAt(at).Value;
        return true;
    }

    /// <summary>Makes room for <paramref name="capacity"/> nodes in all, so the buckets are not spread again while they are added.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > bucketMask + 1) Rehash(capacity);
        Room(Math.Min(capacity, EntryBlock));
    }

    /// <summary>Blocks for <paramref name="capacity"/> entries: the first grows by doubling up to a whole block, so a short chapter takes little room.</summary>
    private void Room(int capacity)
    {
        if (entries.Length == 0) entries = new Entry[1][];
        if (capacity <= EntryBlock)
        {
            var first = entries[0];
            if (first is not null && first.Length >= capacity) return;
            var size = Math.Min(EntryBlock, Math.Max(8, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity)));
            Array.Resize(ref entries[0], size);
            return;
        }
        var block = (capacity - 1) >> EntryShift;
        if (block >= entries.Length) Array.Resize(ref entries, block + 1);
        entries[block] ??= new Entry[EntryBlock];
    }

    public void Clear()
    {
        entries = [];
        buckets = [];
        bucketMask = -1;
        count = 0;
        version++;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, ChatInfoModel>> IEnumerable<KeyValuePair<string, ChatInfoModel>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private ref Entry EntryAt(int index) => ref entries[index >> EntryShift][index & (EntryBlock - 1)];

    private ref int BucketOf(int hash)
    {
        var b = hash & bucketMask;
        return ref buckets[b >> BucketShift][b & (BucketBlock - 1)];
    }

    private int Find(string key, int hash)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (count == 0) return -1;
        for (var i = BucketOf(hash) - 1; i >= 0;)
        {
            ref var e = ref EntryAt(i);
            if (e.Hash == hash && string.Equals(e.Key, key, StringComparison.Ordinal)) return i;
            i = e.Next - 1;
        }
        return -1;
    }

    /// <summary>Sets the node of <paramref name="key"/>; true when it replaced one.</summary>
    internal bool Set(string key, ChatInfoModel value)
    {
        var hash = key.GetHashCode();
        var at = Find(key, hash);
        if (at >= 0)
        {
            EntryAt(at).Value = value;
            version++;
            return true;
        }
        if (count >= bucketMask + 1) Rehash(count + 1);
        Room(count + 1);
        ref var bucket = ref BucketOf(hash);
        EntryAt(count) = new Entry { Hash = hash, Next = bucket, Key = key, Value = value };
        bucket = ++count;
        version++;
        return false;
    }

    /// <summary>Spreads the entries over at least <paramref name="capacity"/> buckets (a power of two).</summary>
    private void Rehash(int capacity)
    {
        var size = Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity));
        var blocks = new int[(size + BucketBlock - 1) >> BucketShift][];
        for (var b = 0; b < blocks.Length; b++) blocks[b] = new int[Math.Min(size - (b << BucketShift), BucketBlock)];
        buckets = blocks;
        bucketMask = size - 1;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref EntryAt(i);
            ref var bucket = ref BucketOf(e.Hash);
            e.Next = bucket;
            bucket = i + 1;
        }
    }

    /// <summary>The pairs in the order they were added; the table must not change meanwhile.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, ChatInfoModel>>
    {
        private readonly NodeDictionary table;
        private readonly int version;
        private int index;

        internal Enumerator(NodeDictionary table)
        {
            this.table = table;
            version = table.version;
            index = -1;
        }

        public readonly KeyValuePair<string, ChatInfoModel> Current
        {
            get
            {
                ref var e = ref table.EntryAt(index);
                return new KeyValuePair<string, ChatInfoModel>(e.Key, e.Value);
            }
        }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (version != table.version) throw new InvalidOperationException("The node dictionary changed while it was walked.");
            return ++index < table.count;
        }

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }

    public readonly struct KeyCollection(NodeDictionary table) : IEnumerable<string>
    {
        public int Count => table.count;

        public KeyEnumerator GetEnumerator() => new(table.GetEnumerator());

        IEnumerator<string> IEnumerable<string>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public readonly struct ValueCollection(NodeDictionary table) : IEnumerable<ChatInfoModel>
    {
        public int Count => table.count;

        public ValueEnumerator GetEnumerator() => new(table.GetEnumerator());

        IEnumerator<ChatInfoModel> IEnumerable<ChatInfoModel>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct KeyEnumerator(Enumerator pairs) : IEnumerator<string>
    {
        private Enumerator pairs = pairs;

        public readonly string Current => pairs.Current.Key;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => pairs.MoveNext();

        public void Reset() => pairs.Reset();

        public readonly void Dispose() { }
    }

    public struct ValueEnumerator(Enumerator pairs) : IEnumerator<ChatInfoModel>
    {
        private Enumerator pairs = pairs;

        public readonly ChatInfoModel Current => pairs.Current.Value;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => pairs.MoveNext();

        public void Reset() => pairs.Reset();

        public readonly void Dispose() { }
    }
}
