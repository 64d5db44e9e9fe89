using Orvo.Engine.Text;

namespace Orvo.Engine.Tests.Text;

/// <summary>fontconfig is asked once per pattern and machine setup; a stale or broken cache costs only a question.</summary>
public class FontMatchCacheTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-fonts-" + Guid.NewGuid().ToString("N"));
    private string CacheFile => Path.Combine(dir, "font-matches.txt");
    private string FontFile => Path.Combine(dir, "face.ttf");

    public FontMatchCacheTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FontFile, "not really a font");
    }

    public void Dispose() => Directory.Delete(dir, true);

    private int asked;

    private (string, int)? Ask(string pattern)
    {
        asked++;
        return pattern == "none" ? null : (FontFile, 2);
    }

    [Fact]
    public void A_second_run_on_the_same_setup_asks_nothing_and_gets_the_same_answers()
    {
        var first = new FontMatchCache(CacheFile, "s1");
        Assert.Equal((FontFile, 2), first.Match("sans-serif", Ask));
        Assert.Null(first.Match("none", Ask));
        Assert.Equal(2, asked);

        var second = new FontMatchCache(CacheFile, "s1");
        Assert.Equal((FontFile, 2), second.Match("sans-serif", Ask));
        Assert.Null(second.Match("none", Ask));
        Assert.Equal(2, asked);
    }

    [Theory]
    [InlineData("stamp")]   // fonts or fontconfig changed since
    [InlineData("gone")]    // the cached file was removed
    [InlineData("garbage")] // the cache file is not ours
    public void A_stale_or_broken_cache_asks_again(string how)
    {
        new FontMatchCache(CacheFile, "s1").Match("sans-serif", Ask);
        var stamp = "s1";
        if (how == "stamp") stamp = "s2";
        if (how == "gone") File.Delete(FontFile);
        if (how == "garbage") File.WriteAllBytes(CacheFile, [0xFF, 0x00, 0x0A, 0x41]);
        new FontMatchCache(CacheFile, stamp).Match("sans-serif", Ask);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_answers()
    {
        var blocked = Path.Combine(FontFile, "cache.txt"); // below a file: no folder can be made
        Assert.Equal((FontFile, 2), new FontMatchCache(blocked, "s1").Match("sans-serif", Ask));
    }
}
