/*
 * Checks how FileUtil turns a folder and a name without its full extension into an image path, and
 * how loaded pictures are shared. Lookup goes through the entries of an open package, or through
 * the disk when none is open. The loading tests then rely on object identity: the same instance
 * means the cache answered, a new one means the picture was decoded again.
 */
using Orvo.Engine.Graphics;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Package;

public class ImageLookupTests
{
    // Folder (below the chapter), name asked for, entry found (null: none).
    [Theory]
    [InlineData("res/role/r1/skin", "a", "res/role/r1/skin/a.png.webp")]
    [InlineData("res/role/r1/skin", "a.png", "res/role/r1/skin/a.png.webp")]
    [InlineData("res/role/r1/skin", "ab", "res/role/r1/skin/ab.png")]
    [InlineData("res/role/r1/skin", "b", null)]
    [InlineData("res/role/r1", "skin/a", "res/role/r1/skin/a.png.webp")]
    [InlineData("res/item", "cup", "res/item/cup.PNG")]
    [InlineData("res/item", "Cup", null)]
    [InlineData("res/audio/bgm", "rain", null)]
    [InlineData("res/role/r1/skin", "", null)]
    public void Names_resolve_to_listed_images(string folder, string name, string? expected)
    {
        using var s = new PackageScratch();
        var chapter = s.PlaceFixture("openssl.orvo");
        FileUtil.UnzipFile(chapter, PackageScratch.Password);

        // Rows are relative to the chapter, and the result carries its path in front. Names match
        // whole and by case, so "a" does not find ab.png and "Cup" does not find cup.PNG, while
        // the extension's case is free.
        Assert.Equal(expected is null ? null : chapter + "/" + expected, FileUtil.GetImagePath(chapter + "/" + folder, name));
    }

    [Fact]
    public void Only_ab_listed_gives_nothing_for_a()
    {
        using var s = new PackageScratch();
        // With ab.png as the only entry, a lookup by mere prefix would wrongly return it for "a".
        var chapter = s.PlaceZip("c1", ("res/role/r1/skin/ab.png", [1]));
        FileUtil.UnzipFile(chapter, "");
        Assert.Null(FileUtil.GetImagePath(chapter + "/res/role/r1/skin", "a"));
    }

    [Theory]
    [InlineData("a", "a.png.webp")]
    [InlineData("b", "b.jpg")]
    [InlineData("c", "c.PNG")]
    [InlineData("d", null)]       // d.gif is no image we look for
    [InlineData("e", null)]
    public void Names_resolve_on_disk_without_a_package(string name, string? expected)
    {
        using var s = new PackageScratch();
        // One byte each is enough, since the lookup goes by file name and never decodes the
        // content.
        foreach (var f in new[] { "a.png.webp", "b.jpg", "c.PNG", "d.gif", "notes.txt" })
            File.WriteAllBytes(Path.Combine(s.Dir, f), [1]);

        Assert.Equal(expected is null ? null : Path.Combine(s.Dir, expected), FileUtil.GetImagePath(s.Dir, name));
    }

    [Fact]
    public void A_list_of_names_falls_back_to_the_JPG_path()
    {
        using var s = new PackageScratch();
        File.WriteAllBytes(Path.Combine(s.Dir, "b.PNG"), [1]);
        File.WriteAllBytes(Path.Combine(s.Dir, "c.jpg"), [1]);
        FileUtil.UseCache = false;

        // Results keep the order of the names asked for, and a name with no file still gets a
        // path: z becomes z.JPG though nothing is there.
        Assert.Equal([s.Dir + "/b.PNG", s.Dir + "/c.jpg", s.Dir + "/z.JPG"], FileUtil.GetImageFiles(s.Dir, ["b", "c", "z"])!);
        // An empty list and a missing folder both give null, not an empty result.
        Assert.Null(FileUtil.GetImageFiles(s.Dir, []));
        Assert.Null(FileUtil.GetImageFiles(Path.Combine(s.Dir, "missing")));
        // Without names only existing images are listed, so there is no made-up path for z here.
        Assert.Equal([Path.Combine(s.Dir, "b.PNG"), Path.Combine(s.Dir, "c.jpg")], FileUtil.GetImageFiles(s.Dir)!);
    }

    [Fact]
    public async Task Pictures_load_from_the_package_by_name_and_are_shared()
    {
        using var s = new PackageScratch();
        var chapter = s.PlaceFixture("python.zip");
        FileUtil.UnzipFile(chapter, "");

        var texture = await FileUtil.LoadTextureAsync(chapter + "/res/role/r1/skin", "a");
        Assert.NotNull(texture);
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels[..4]);
        // Folder plus name and the full entry path must lead to one shared texture, so the cache
        // can't depend on how the picture was asked for.
        Assert.Same(texture, await FileUtil.LoadTextureAsync(chapter + "/res/role/r1/skin/a.png.webp"));

        var sprite = await FileUtil.LoadSpriteAsync(chapter + "/res/item/cup.PNG");
        Assert.NotNull(sprite);
        Assert.Equal(new System.Numerics.Vector2(4, 4), sprite.NativeSize);
        Assert.Same(sprite, await FileUtil.LoadSpriteAsync(chapter + "/res/item/cup.PNG"));
    }

    [Fact]
    public async Task A_ninth_picture_evicts_the_least_recently_used_and_a_read_moves_one_to_the_front()
    {
        using var s = new PackageScratch();
        // A single pixel will do, because this test is about which instances survive and not what
        // they show.
        var png = ImageCodec.EncodePng(Texture2D.Solid(1, 1, new Orvo.Engine.Color(1, 1, 1, 1)));
        var paths = Enumerable.Range(0, 9).Select(i => Path.Combine(s.Dir, $"p{i}.png")).ToArray();
        foreach (var p in paths) File.WriteAllBytes(p, png);

        var first = new Texture2D?[9];
        for (var i = 0; i < 8; i++) first[i] = await FileUtil.LoadTextureAsync(paths[i]);
        // After eight loads the order is p7 down to p0, newest first. This read moves p0 to the
        // front and leaves p1 as the oldest.
        Assert.Same(first[0], await FileUtil.LoadTextureAsync(paths[0]));   // p0 is now the most recent
        await FileUtil.LoadTextureAsync(paths[8]);                           // p1 goes

        Assert.Equal(8, FileUtil.texture2DCache!.Count);
        // Keys run from most to least recently used, so the newest load comes first: p8, p0, p7
        // down to p2.
        Assert.Equal(paths[8], FileUtil.texture2DCache.Keys.First());
        Assert.DoesNotContain(paths[1], FileUtil.texture2DCache.Keys);
        Assert.Same(first[0], await FileUtil.LoadTextureAsync(paths[0]));
        // p1 was evicted, so it is decoded into a new object. This load changes the cache too, so
        // it comes after the checks on its contents.
        Assert.NotSame(first[1], await FileUtil.LoadTextureAsync(paths[1]));
    }
}
