using Orvo.Core.Util;

namespace Orvo.Reader.Tests.Package;

public class LruCacheTests
{
    // Operations: "+k" sets k (value = k upper-cased), "?k" gets k. Expected: keys most recent first.
    [Theory]
    [InlineData(3, "+a +b +c", "c b a")]
    [InlineData(3, "+a +b +c +d", "d c b")]            // the least recently used goes
    [InlineData(3, "+a +b +c ?a +d", "d a c")]         // a read moves a key to the front
    [InlineData(3, "+a +b +c +a +d", "d a c")]         // so does setting it again, without counting twice
    [InlineData(3, "+a ?x +b", "b a")]                 // a miss changes nothing
    [InlineData(1, "+a +b ?a", "b")]
    public void Eviction_follows_use(int capacity, string ops, string expected)
    {
        var cache = new LruCache<string, string>(capacity);
        foreach (var op in ops.Split(' '))
        {
            var key = op[1..];
            if (op[0] == '+') cache.Set(key, key.ToUpperInvariant());
            else cache.Get(key);
        }
        Assert.Equal(expected.Split(' '), cache.Keys);
        Assert.Equal(expected.Split(' ').Length, cache.Count);
        foreach (var key in expected.Split(' ')) Assert.Equal(key.ToUpperInvariant(), cache.Get(key));
    }

    [Fact]
    public void Clear_empties_and_the_cache_is_usable_again()
    {
        var cache = new LruCache<int, string>(2);
        cache.Set(1, "one");
        cache.Set(2, "two");
        cache.Clear();
        Assert.Equal(0, cache.Count);
        Assert.Null(cache.Get(1));
        cache.Set(3, "three");
        Assert.Equal([3], cache.Keys);
    }
}
