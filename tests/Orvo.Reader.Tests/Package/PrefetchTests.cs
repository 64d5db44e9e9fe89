using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Package;

public class PrefetchTests
{
    private const string Entry = "res/scene/night.png";

    // A picture with detail in every channel, so a different decode or size shows in the bytes.
    private static byte[] Picture()
    {
        const int w = 64, h = 48;
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            int x = i % w, y = i / w;
            pixels[i * 4] = (byte)(x * 4);
            pixels[i * 4 + 1] = (byte)(y * 5);
            pixels[i * 4 + 2] = (byte)((x ^ y) * 7);
            pixels[i * 4 + 3] = (byte)(x < 8 ? 0 : 255 - y);
        }
        return ImageCodec.EncodePng(new Texture2D(w, h, pixels));
    }

    public static TheoryData<string, int, int> Cases => new()
    {
        { "picture", 0, 0 },      // as stored
        { "picture", 32, 24 },    // halved
        { "picture", 56, 42 },    // shrunk by eighths
        { "not an image", 32, 24 },
        { "cut short", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_picture_decoded_ahead_is_the_loops_own_decode_with_the_same_log_lines_once(string kind, int w, int h)
    {
        var bytes = kind switch
        {
            "picture" => Picture(),
            "cut short" => Picture()[..60],
            _ => "not a picture at all"u8.ToArray(),
        };
        var fit = w == 0 ? PictureFit.Stored : new PictureFit(w, h);
        var (direct, directLines) = await Load(bytes, fit, ahead: false);
        var (ahead, aheadLines) = await Load(bytes, fit, ahead: true);

        Assert.Equal(kind != "not an image", direct is not null);
        Assert.Equal((direct?.Width, direct?.Height, direct?.SourceWidth, direct?.SourceHeight), (ahead?.Width, ahead?.Height, ahead?.SourceWidth, ahead?.SourceHeight));
        Assert.Equal(direct?.Pixels, ahead?.Pixels);
        Assert.Equal(directLines, aheadLines);
        if (kind == "not an image") Assert.Equal(2, aheadLines.Count);   // the decoder's line and the loader's, each once
    }

    private static async Task<(Texture2D?, List<string>)> Load(byte[] bytes, PictureFit fit, bool ahead)
    {
        using var s = new PackageScratch();
        var chapter = s.PlaceZip("c1", (Entry, bytes));
        FileUtil.UnzipFile(chapter, "");
        var path = chapter + "/" + Entry;
        s.ClearLines();
        if (ahead)
        {
            FileUtil.PrefetchPicture(path, fit);
            Assert.Equal(path, FileUtil.PrefetchedPath);
            Assert.Empty(s.Lines);   // a failure is the loop's to log, when it takes the picture
        }
        var texture = await FileUtil.LoadTextureAsync(path, false, fit);
        Assert.Null(FileUtil.PrefetchedPath);
        return (texture, s.Lines.Select(l => l.Type + " " + l.Message.Replace(s.Dir, "", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public async Task A_picture_decoded_ahead_is_taken_only_by_its_own_load_and_dropped_when_the_scene_moves_on()
    {
        using var s = new PackageScratch();
        var chapter = s.PlaceZip("c1", (Entry, Picture()), ("res/scene/day.png", Picture()), ("res/avatar/ann.png", Picture()));
        FileUtil.UnzipFile(chapter, "");
        var path = chapter + "/" + Entry;
        var shown = new PictureFit(32, 24);

        // A picture at its stored size (an avatar) leaves it; the same picture at another size is
        // decoded at that size, and the one decoded ahead goes.
        FileUtil.PrefetchPicture(path, shown);
        await FileUtil.LoadTextureAsync(chapter + "/res/avatar/ann.png", false, PictureFit.Stored);
        Assert.Equal(path, FileUtil.PrefetchedPath);
        var larger = await FileUtil.LoadTextureAsync(path, false, new PictureFit(56, 42));
        Assert.Equal(56, larger!.Width);
        Assert.Null(FileUtil.PrefetchedPath);

        // Another scene, or the reading's end, drops it.
        FileUtil.PrefetchPicture(chapter + "/res/scene/day.png", shown);
        await FileUtil.LoadTextureAsync(path, false, shown);
        Assert.Null(FileUtil.PrefetchedPath);
        FileUtil.PrefetchPicture(chapter + "/res/scene/day.png", shown);
        FileUtil.Clear();
        Assert.Null(FileUtil.PrefetchedPath);

        // Nothing to decode ahead: a missing entry, or a picture already cached at that size.
        FileUtil.UnzipFile(chapter, "");
        FileUtil.PrefetchPicture(chapter + "/res/scene/none.png", shown);
        Assert.Null(FileUtil.PrefetchedPath);
        await FileUtil.LoadTextureAsync(path, false, shown);
        FileUtil.PrefetchPicture(path, shown);
        Assert.Null(FileUtil.PrefetchedPath);
        Assert.DoesNotContain(s.Lines, l => l.Type != LogType.Log);
    }
}
