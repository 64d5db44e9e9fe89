/*
 * Plays a clip as a raylib music stream that is decoded while it plays. Load resolves the clip to
 * a file path, opens the stream and returns null when either step fails. From then on Update must
 * run regularly, because it refills the stream's buffers and notices the end. The base class
 * guards the public calls and keeps the state; the overrides here only pass each change to raylib.
 */
using Orvo.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvo.Engine.Raylib.Audio;

/// <summary>A clip streamed from its file, decoded a buffer at a time as it plays.</summary>
internal sealed class MusicVoice : RaylibVoice
{
    private Music music;
    /// <summary>
    /// Set only when the clip's bytes had to be written to a temporary file, which this voice then
    /// owns and deletes in Unload; null when the clip has its own path.
    /// </summary>
    private readonly string? temporaryFile;

    private MusicVoice(AudioClip clip, RaylibAudioBackend owner, Music music, string? temporaryFile) : base(clip, owner)
    {
        this.music = music;
        this.temporaryFile = temporaryFile;
        // raylib opens streams with looping on, so it is turned off to make a new voice play once
        // unless Loop is set.
        this.music.Looping = false;
    }

    public static MusicVoice? Load(AudioClip clip, RaylibAudioBackend owner)
    {
        var path = RaylibAudioBackend.SourceFile(clip, out var temporary);
        if (path is null) return null;
        var m = RL.LoadMusicStream(path);
        if (!RL.IsMusicValid(m))
        {
            Log.Error($"Audio: '{clip.Name}' ({clip.Kind}) could not be decoded as a stream.");
            if (temporary) TryDelete(path);
            return null;
        }
        return new MusicVoice(clip, owner, m, temporary ? path : null);
    }

    public override bool Loop
    {
        get => music.Looping;
        set => music.Looping = value;    // read by every UpdateMusicStream, which gets this copy
    }

    public override bool IsPlaying => state == State.Playing && RL.IsMusicStreamPlaying(music);

    public override double Time => state == State.Stopped ? 0 : RL.GetMusicTimePlayed(music);

    internal override void Update()
    {
        if (state == State.Stopped) return;
        RL.UpdateMusicStream(music);
        // Only a playing voice is moved to Stopped here: a paused stream also reports that it is
        // not playing, and would otherwise lose its position and could not resume.
        if (state == State.Playing && !RL.IsMusicStreamPlaying(music)) state = State.Stopped;
    }

    protected override void ApplyVolume(float v) => RL.SetMusicVolume(music, v);

    protected override void DoPlay()
    {
        // Stopping rewinds the stream, so Play on a playing or paused voice starts from the
        // beginning.
        RL.StopMusicStream(music);
        RL.PlayMusicStream(music);
    }

    protected override void DoPause() => RL.PauseMusicStream(music);
    protected override void DoResume() => RL.ResumeMusicStream(music);
    protected override void DoStop() => RL.StopMusicStream(music);

    protected override void Unload()
    {
        RL.StopMusicStream(music);
        RL.UnloadMusicStream(music);
        // The stream reads from this file until it is unloaded, so the delete comes last.
        if (temporaryFile is not null) TryDelete(temporaryFile);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
