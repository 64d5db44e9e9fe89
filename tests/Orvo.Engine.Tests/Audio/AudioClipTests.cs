/*
 * Tests how audio clips are recognised and measured from their bytes: Ogg Vorbis, MPEG and WAV
 * data, whatever the file is called. Clips come from TestClips, either as sample files or as WAV
 * data built in memory. Input that is not audio must give null, and cut-off input must give null
 * or a usable clip, but neither may throw.
 */
using Orvo.Engine.Audio;

namespace Orvo.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The tolerance is in seconds, and wider for the two MP3 files than for the Ogg file.
    /// </summary>
    [Theory]
    [InlineData("tone.ogg", AudioKind.OggVorbis, 0.5, 0.01)]
    [InlineData("tone.mp3", AudioKind.Mpeg, 0.5, 0.08)]        // ID3v2 tag, then a Xing frame count
    [InlineData("tone-cbr.mp3", AudioKind.Mpeg, 0.5, 0.1)]     // constant bit rate, no Xing header
    public void Files_are_recognised_by_content_and_measured(string file, AudioKind kind, double length, double tolerance)
    {
        var clip = AudioClip.FromFile(TestClips.File(file));
        Assert.NotNull(clip);
        Assert.Equal(kind, clip.Kind);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.InRange(clip.Length!.Value, length - tolerance, length + tolerance);
    }

    /// <summary>
    /// An Ogg file copied under an .mp3 name must report the kind and extension of its content,
    /// while Path keeps the name it was opened by.
    /// </summary>
    [Fact]
    public void The_extension_does_not_decide_the_kind()
    {
        using var dir = new Storage.TempFolder();
        var disguised = dir.File("music.mp3");
        File.Copy(TestClips.File("tone.ogg"), disguised);
        var clip = AudioClip.FromFile(disguised);
        Assert.Equal(AudioKind.OggVorbis, clip!.Kind);
        Assert.Equal(".ogg", clip.Extension);
        Assert.Equal(disguised, clip.Path);
    }

    /// <summary>
    /// The second value overrides the data size written in the header. When that size exceeds the
    /// bytes present, the length is computed from those bytes, so both oversized rows still give
    /// 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1.25, null, 1.25)]
    [InlineData(0.5, 0xFFFFFFFFu, 0.5)]      // size left unset by a streaming writer: the file's bytes count
    [InlineData(0.5, 0x7FFFFFFFu, 0.5)]      // a size larger than the file: the file's bytes count
    public void Wav_length_comes_from_its_header(double seconds, uint? declared, double expected)
    {
        var clip = AudioClip.FromBytes(TestClips.Wav(seconds, declaredDataSize: declared), "w");
        Assert.Equal(AudioKind.Wav, clip!.Kind);
        Assert.Equal(expected, clip.Length!.Value, 3);
    }

    /// <summary>
    /// Several cases begin with a valid signature and fail one check later, so matching the first
    /// bytes alone is not enough. The ID3 case declares a 10 byte tag and ends right after it, with
    /// no frame to find.
    /// </summary>
    public static TheoryData<string, byte[]> NotAudio => new()
    {
        { "empty", [] },
        { "text", "hello, this is text"u8.ToArray() },
        { "ogg without vorbis", [.. "OggS"u8, .. new byte[60]] },
        { "riff that is not wave", [.. "RIFF"u8, 0, 0, 0, 0, .. "AVI "u8] },
        { "id3 tag over nothing", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 10, .. new byte[10]] },
        { "bad frame sync", [0xFF, 0xF3, 0xF0, 0xC4] },        // bit rate index 15
    };

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void Bytes_that_are_not_audio_give_no_clip(string what, byte[] bytes)
    {
        Assert.Null(AudioClip.FromBytes(bytes, what));
    }

    [Fact]
    public void A_missing_file_gives_no_clip()
    {
        Assert.Null(AudioClip.FromFile(TestClips.File("no such file.ogg")));
    }

    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    [InlineData("tone-cbr.mp3")]
    public void Truncated_files_never_throw(string file)
    {
        var bytes = File.ReadAllBytes(TestClips.File(file));
        // Cuts at each of the first 200 lengths, where the headers are, then at half and at one
        // byte short. Math.Min keeps the slice in range for a file shorter than 200 bytes.
        foreach (var n in Enumerable.Range(0, 200).Concat([bytes.Length / 2, bytes.Length - 1]))
        {
            var clip = AudioClip.FromBytes(bytes[..Math.Min(n, bytes.Length)], file);
            // Either result is accepted: no clip, or a clip whose length is unknown or not
            // negative.
            if (clip is not null) Assert.True(clip.Length is null or >= 0);
        }
        var wav = TestClips.Wav(0.1);
        // The result is ignored, since an exception is the only failure looked for here.
        for (var n = 0; n < 60; n++) AudioClip.FromBytes(wav[..n], "wav");
    }
}
