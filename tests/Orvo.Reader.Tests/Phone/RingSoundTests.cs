/*
 * Checks when an incoming call plays the chapter's own ring sound. The test swaps
 * AudioManager.ClipLoader for a recorder, puts one mp3 into a temporary chapter folder, opens the
 * phone and compares the load times with the expected ones. The sound setting and ChapterRoot must
 * be set before Phone.OnOpen.
 */
using Orvo.Engine;
using Orvo.Engine.Audio;
using Orvo.Narrix;
using Orvo.Narrix.Audio;

namespace Orvo.Reader.Tests.Phone;

public class RingSoundTests : CallStage, IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvo-ring-" + Guid.NewGuid().ToString("N"));
    private readonly List<(double At, string File)> loaded = new();

    private static readonly string Ring = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory,
        "../../../../../samples/library/moon-cafe/ch2/res/audio/sound/phone_ring.mp3"));

    void IDisposable.Dispose()
    {
        // The inherited clean-up runs first; a root that was never created raises
        // DirectoryNotFoundException, an IOException, so it is ignored.
        Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true, "phone_ring", new[] { 0.0, 2.25 })]
    [InlineData(false, "phone_ring", new double[0])]
    [InlineData(true, "default", new double[0])]
    public void A_ringing_call_plays_the_chapter_s_ring_sound_only_with_sounds_on(bool soundsOn, string file, double[] expected)
    {
        AudioManager.ClipLoader = path =>
        {
            loaded.Add((Host.Now, Path.GetFileName(path)));
            return Task.FromResult(AudioClip.FromFile(path));
        };
        var audio = new Element("Audio").AddComponent<AudioManager>();
        audio.OnSetting(soundsOn ? """{ "sound": true }""" : """{ "sound": false }""");
        Call(Node("p1", "p2", "called") + "," + Node("p2", "z") + "," + After);
        var sound = Path.Combine(root, "c1", "res", "audio", "sound");
        Directory.CreateDirectory(sound);
        File.Copy(Ring, Path.Combine(sound, file + ".mp3"));
        NarrixManager.ChapterRoot = Path.Combine(root, "c1").Replace('\\', '/');
        // Loads made while the call was being set up must not count.
        loaded.Clear();
        var opened = Host.Now;
        Phone.OnOpen(NarrixManager.Current);
        Host.RunFor(2.9);

        // Times snap to the nearest 0.75 s, so a load at 2.3 s counts as 2.25.
        Assert.Equal(expected, loaded.Select(l => Math.Round((l.At - opened) / 0.75) * 0.75));
        Assert.All(loaded, l => Assert.Equal("phone_ring.mp3", l.File));
    }
}
