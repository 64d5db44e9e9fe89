/*
 * Checks when a decoded picture outlives the reading that loaded it. The test loads a picture,
 * ends the reading with FileUtil.Clear, optionally changes something, then opens the chapter again
 * and asks for the same path. Getting the same object back means the picture was handed over; a
 * different object means it was decoded afresh.
 */
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Package;

public class HandOverTests
{
    private const string Entry = "res/scene/night.png";
    /// <summary>
    /// Half the 64 by 48 source, and the same fit is used for every load and for the expected
    /// pixels.
    /// </summary>
    private static readonly PictureFit Shown = new(32, 24);

    private static byte[] Picture(Color color) => ImageCodec.EncodePng(Texture2D.Solid(64, 48, color));

    /// <summary>
    /// "same package" has no branch in the switch because nothing is to change, and it is the only
    /// case expected to reuse the picture. A new name needs its own branch.
    /// </summary>
    public static TheoryData<string> Cases => ["same package", "entry changed, same length", "entry changed", "another package between"];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_reading_of_the_same_package_takes_back_the_pictures_the_last_one_left_only_while_their_files_are_unchanged(string change)
    {
        using var s = new PackageScratch();
        var red = Picture(new Color(1, 0, 0, 1));
        var blue = Picture(new Color(0, 0, 1, 1));
        var chapter = s.PlaceZip("c1", (Entry, red));
        var path = chapter + "/" + Entry;
        FileUtil.UnzipFile(chapter, "");
        var left = await FileUtil.LoadTextureAsync(path, false, Shown);

        FileUtil.Clear();   // the reading's end
        var expected = red;
        switch (change)
        {
            case "entry changed, same length":
                Assert.Equal(red.Length, blue.Length);   // only the checksum tells them apart
                File.Delete(chapter + ".zip");
                s.PlaceZip("c1", (Entry, blue));
                expected = blue;
                break;
            case "entry changed":
                expected = ImageCodec.EncodePng(Texture2D.Solid(64, 40, new Color(0, 1, 0, 1)));
                File.Delete(chapter + ".zip");
                s.PlaceZip("c1", (Entry, expected));
                break;
            case "another package between":
                // c1 itself stays untouched here, yet opening and closing c2 in between is enough
                // for the picture to be decoded again.
                FileUtil.UnzipFile(s.PlaceZip("c2", (Entry, red)), "");
                FileUtil.Clear();
                break;
        }

        // The next reading opens the package and starts as a reading does: its first scene asked ahead.
        FileUtil.UnzipFile(chapter, "");
        FileUtil.PrefetchPicture(path, Shown);
        var taken = change == "same package";
        // The prefetch is checked before the load: a null path means the picture was already
        // there, otherwise a decode was started ahead.
        Assert.Equal(taken, FileUtil.PrefetchedPath is null);   // nothing left to decode
        var loaded = await FileUtil.LoadTextureAsync(path, false, Shown);

        Assert.Equal(taken, ReferenceEquals(left, loaded));
        // The pixels are compared in all cases, so a stale red picture would fail where the entry
        // turned blue or green.
        Assert.Equal(ImageCodec.Decode(expected, path, Shown)!.Pixels, loaded!.Pixels);
        Assert.DoesNotContain(s.Lines, l => l.Type != LogType.Log);
    }
}
