/*
 * Checks how AudioManager resolves audio names to chapter files, keeps music running across nodes
 * and reacts to the music setting. The constructor builds a small chapter on disk, points
 * NarrixManager.ChapterRoot at it and replaces the clip loader and the host adapter. Tests then
 * open nodes with a bgm_id and look at MusicSource, CurrentBgm and the board's saved track.
 * CurrentBgm holds the path asked for and MusicSource.Clip what has been loaded, and the two can
 * differ while a load is pending.
 */
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Audio;
using Orvo.Narrix;
using Orvo.Narrix.Audio;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Reader.Tests.TextNodes;

namespace Orvo.Reader.Tests.Stage;

public class AudioManagerTests : StageTest
{
    /// <summary>
    /// Collects the requests meant for the native host, so tests can search their text instead of
    /// reaching a real one.
    /// </summary>
    private sealed class Capture : BridgeAdapter
    {
        public readonly List<string> Requests = new();

        /// <summary>What this test's reading sent to the host.</summary>
        public static List<string> Sent => ((Capture)APIManager.S.Adapter).Requests;
        protected override void UnityCallNative(string request) => Requests.Add(request);
        protected override void PrintUnityLog(string log) { }
    }

    /// <summary>
    /// Five levels up lead from the build output, through the project and tests folders, to the
    /// repository root.
    /// </summary>
    private static readonly string Sample = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory,
        "../../../../../samples/library/moon-cafe/ch3/res/audio/sound/message.ogg"));

    private readonly string root = Path.Combine(Path.GetTempPath(), "orvo-audio-" + Guid.NewGuid().ToString("N"));
    private readonly AudioManager audio;

    public AudioManagerTests()
    {
        // Has to be set before the adapter is made, since Sent casts the current adapter to
        // Capture.
        APIManager.AdapterFactory = e => e.AddComponent<Capture>();
        var chapter = Path.Combine(root, "ch1");
        var bgm = Path.Combine(chapter, "res", "audio", "bgm");
        Directory.CreateDirectory(bgm);
        // The same recording is copied under each name, even the .mp3 one, so tests tell tracks
        // apart by path and not by content.
        foreach (var name in new[] { "theme.ogg", "night.mp3", "default.ogg" }) File.Copy(Sample, Path.Combine(bgm, name));
        // The flat layout puts the file beside the chapter folder, with its path
        // ch1/res/audio/bgm/flat.ogg joined by underscores.
        File.Copy(Sample, Path.Combine(root, "ch1_res_audio_bgm_flat.ogg"));
        // Exists but lies outside ch1, so a refusal to play it is about its place and not about a
        // missing file.
        File.Copy(Sample, Path.Combine(root, "secret.ogg"));
        NarrixManager.ChapterRoot = chapter.Replace('\\', '/');
        // Returns a finished task, so loads need no waiting unless a test installs its own loader.
        AudioManager.ClipLoader = path => Task.FromResult(AudioClip.FromFile(path));
        audio = new Element("Audio").AddComponent<AudioManager>();
        audio.OnSetting("""{ "music": true, "sound": true }""");
        Host.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static ChatInfoModel Music(string bgm, string id = "n1") => new() { id = id, type = "chat", bgm_id = bgm };

    /// <summary>
    /// Opens the node and steps the host until the loaded clip is the requested one or no track is
    /// wanted. The outcome of the wait is ignored, so a load that never ends shows up in the
    /// caller's assertions.
    /// </summary>
    private void OpenAndLoad(ChatInfoModel chat)
    {
        audio.OnOpenNode(chat, null);
        Host.RunUntil(() => audio.MusicSource!.Clip?.Path == audio.CurrentBgm || audio.CurrentBgm is null, 5);
        Host.Step();
    }

    /// <summary>
    /// A name without an extension is tried as .ogg and .mp3, then falls to default.ogg. A name
    /// with its own extension is returned even if the file is absent, as with gone.ogg. Climbing or
    /// rooted names give an empty string.
    /// </summary>
    [Theory]
    [InlineData("theme", "res/audio/bgm/theme.ogg")]
    [InlineData("night", "res/audio/bgm/night.mp3")]
    [InlineData("gone.ogg", "res/audio/bgm/gone.ogg")]
    [InlineData("missing", "res/audio/bgm/default.ogg")]
    [InlineData("../secret", "")]
    [InlineData("..", "")]
    [InlineData("/etc/passwd", "")]
    public void Audio_names_find_the_chapter_s_files_and_never_leave_them(string name, string expected)
    {
        var path = AudioManager.GetAudioPath("bgm", name).Replace('\\', '/');
        Assert.Equal(expected.Length == 0 ? "" : NarrixManager.ChapterRoot + "/" + expected, path);
    }

    [Fact]
    public void Without_a_bgm_folder_the_flat_file_beside_the_chapter_is_found()
    {
        // Removing the folder also removes default.ogg, so theme, which has no flat copy, ends
        // with an empty path.
        Directory.Delete(Path.Combine(NarrixManager.ChapterRoot, "res", "audio"), true);
        Assert.Equal(Path.Combine(root, "ch1_res_audio_bgm_flat.ogg"), AudioManager.GetAudioPath("bgm", "flat"));
        Assert.Equal("", AudioManager.GetAudioPath("bgm", "theme"));
    }

    [Fact]
    public void Music_switches_on_bgm_id_survives_a_node_without_one_and_is_kept_for_the_chapter()
    {
        OpenAndLoad(Music("theme"));
        var theme = audio.MusicSource!.Clip;
        Assert.EndsWith("theme.ogg", theme!.Path);
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.Equal("theme", Board.GetChapterBgm(null));

        // A node without music inherits the running track: the clip stays the same object, and the
        // node's own bgm_id is filled in with "theme".
        var silent = Music("", "n2");
        OpenAndLoad(silent);
        Assert.Same(theme, audio.MusicSource.Clip);
        Assert.Equal("theme", silent.bgm_id);

        OpenAndLoad(Music("theme", "n3"));
        // Asking for the track already playing must not load it again, which would restart the
        // music.
        Assert.Same(theme, audio.MusicSource.Clip);

        OpenAndLoad(Music("night", "n4"));
        Assert.EndsWith("night.mp3", audio.MusicSource.Clip!.Path);
        Assert.Equal("night", Board.GetChapterBgm(null));
    }

    [Fact]
    public void Only_the_track_asked_for_last_plays_whichever_load_ends_first()
    {
        var loads = new Dictionary<string, TaskCompletionSource<AudioClip?>>();
        // Hands out unfinished tasks keyed by file name, which lets the test decide the order in
        // which loads complete.
        AudioManager.ClipLoader = path => (loads[Path.GetFileName(path)] = new()).Task;
        audio.OnOpenNode(Music("theme"), null);
        audio.OnOpenNode(Music("night", "n2"), null);
        loads["night.mp3"].SetResult(AudioClip.FromFile(audio.CurrentBgm!));
        Host.Step(3);
        // The older request finishes last. Its clip must be dropped, or theme would replace the
        // night track that was asked for after it.
        loads["theme.ogg"].SetResult(AudioClip.FromFile(AudioManager.GetAudioPath("bgm", "theme")));
        Host.Step(3);
        Assert.EndsWith("night.mp3", audio.MusicSource!.Clip!.Path);
        Assert.EndsWith("night.mp3", audio.CurrentBgm);
    }

    [Fact]
    public void Switching_music_off_stops_and_forgets_the_track_and_tells_the_host()
    {
        OpenAndLoad(Music("theme"));
        // Clears earlier requests so that the one found below belongs to this switch.
        Capture.Sent.Clear();
        audio.SetAudioFlag(SettingType.Music, false);
        Assert.False(audio.MusicSource!.IsPlaying);
        Assert.Null(audio.CurrentBgm);
        Assert.Contains(Capture.Sent, s => s.Contains("nx_set_setting") && s.Contains("False"));

        // Music resumes although no node is opened in between.
        audio.SetAudioFlag(SettingType.Music, true);
        Assert.True(audio.MusicSource.IsPlaying);

        // With music off, opening a node still records the track it asks for.
        audio.SetAudioFlag(SettingType.Music, false);
        OpenAndLoad(Music("theme", "n2"));
        Assert.EndsWith("theme.ogg", audio.CurrentBgm);
    }

    [Fact]
    public void A_sound_outside_the_chapter_is_not_played()
    {
        audio.PlaySound(Path.Combine(root, "secret.ogg"));
        Host.RunFor(0.3);
        Assert.Contains(Messages(LogType.Warning), m => m.Contains("is not a file of the chapter"));
    }
}
