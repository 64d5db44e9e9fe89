/*
 * Checks what FileUtil.UnzipFile writes to disk for the audio entries of a chapter zip. Each sound
 * lands beside the zip, named after the chapter and the entry path with slashes turned into
 * underscores. The tests cover files that already exist and entry names that point outside the
 * chapter.
 */
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Package;

public class AudioExtractionTests
{
    private static readonly byte[] Sound = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();

    [Fact]
    public void An_extracted_sound_is_kept_and_one_of_the_wrong_size_is_written_again()
    {
        using var s = new PackageScratch();
        var chapter = s.PlaceZip("c1", ("res/audio/bgm/rain.mp3", Sound), ("res/audio/sfx/door.ogg", Sound));
        var rain = Path.Combine(s.Dir, "c1_res_audio_bgm_rain.mp3");
        var door = Path.Combine(s.Dir, "c1_res_audio_sfx_door.ogg");
        // All zeros, so it matches Sound in length but not in content: finding the zeros
        // afterwards proves the file was left alone.
        var sameSize = new byte[Sound.Length];
        File.WriteAllBytes(rain, sameSize);          // an earlier reading's file
        File.WriteAllBytes(door, Sound[..10]);       // cut short by a kill

        FileUtil.UnzipFile(chapter, "");

        Assert.Equal(sameSize, File.ReadAllBytes(rain));
        Assert.Equal(Sound, File.ReadAllBytes(door));
        Assert.Empty(Directory.GetFiles(s.Dir, "*.tmp"));
    }

    [Fact]
    public void Entries_whose_names_lead_elsewhere_are_skipped_with_a_warning()
    {
        using var s = new PackageScratch();
        // The chapter sits one folder down, so an entry that climbed out of it would show up in
        // one of the two folders listed below.
        var chapter = s.PlaceZip("book/c1",
            ("../evil.mp3", Sound),
            ("res/../../evil2.mp3", Sound),
            ("/abs/evil3.mp3", Sound),
            ("res\\audio\\evil4.mp3", Sound),
            ("res/audio/bgm/ok.mp3", Sound));

        FileUtil.UnzipFile(chapter, "");

        var book = Path.Combine(s.Dir, "book");
        Assert.Equal([Path.Combine(book, "c1.zip"), Path.Combine(book, "c1_res_audio_bgm_ok.mp3")],
            Directory.GetFiles(book).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(s.Dir));
        // One warning for each of the four bad names, while the good entry beside them is still
        // extracted.
        Assert.Equal(4, s.Lines.Count(l => l.Message.StartsWith("UnzipAudioResource skipped")));
    }
}
