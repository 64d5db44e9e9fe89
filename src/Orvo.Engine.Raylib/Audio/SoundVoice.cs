/*
 * Plays a clip whose samples are all decoded in Load, from its path or its bytes. raylib gives no
 * position and no looping for sounds, so a PlayClock beside the sound supplies the time and Update
 * replays it when it ends. The clock has to follow each play, pause, resume and stop for Time to
 * stay right.
 */
using Orvo.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvo.Engine.Raylib.Audio;

/// <summary>A short clip decoded whole into memory; raylib sounds do not loop, so looping restarts it.</summary>
internal sealed class SoundVoice : RaylibVoice
{
    private readonly Sound sound;
    private readonly PlayClock clock = new();

    private SoundVoice(AudioClip clip, RaylibAudioBackend owner, Sound sound) : base(clip, owner) => this.sound = sound;

    public static SoundVoice? Load(AudioClip clip, RaylibAudioBackend owner)
    {
        Sound s;
        if (clip.Path is not null) s = RL.LoadSound(clip.Path);
        else
        {
            var wave = RL.LoadWaveFromMemory(clip.Extension, clip.Bytes!);
            if (!RL.IsWaveValid(wave))
            {
                Log.Error($"Audio: '{clip.Name}' ({clip.Kind}) could not be decoded.");
                return null;
            }
            s = RL.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples by now, so the decoded wave can be freed.
            RL.UnloadWave(wave);
        }
        if (!RL.IsSoundValid(s))
        {
            Log.Error($"Audio: '{clip.Name}' ({clip.Kind}) could not be decoded as a sound.");
            return null;
        }
        return new SoundVoice(clip, owner, s);
    }

    /// <summary>
    /// A looping sound is briefly silent between its end and the restart in the next Update;
    /// counting Loop keeps it reported as playing across that gap.
    /// </summary>
    public override bool IsPlaying => state == State.Playing && (Loop || RL.IsSoundPlaying(sound));

    public override double Time
    {
        get
        {
            if (state == State.Stopped) return 0;
            var t = clock.Seconds;
            // With a length of 2 s and 5 s on the clock, a looping clip gives 1 and a single play
            // gives 2. Without a positive length the clock is returned as it is.
            return Clip.Length is { } len && len > 0 ? (Loop ? t % len : Math.Min(t, len)) : t;
        }
    }

    internal override void Update()
    {
        // A paused sound also reports that it is not playing, so the state is tested first;
        // otherwise a pause would be taken for the end.
        if (state != State.Playing || RL.IsSoundPlaying(sound)) return;
        if (Loop) { RL.PlaySound(sound); clock.Restart(); }
        else { state = State.Stopped; clock.Reset(); }
    }

    protected override void ApplyVolume(float v) => RL.SetSoundVolume(sound, v);

    protected override void DoPlay()
    {
        RL.StopSound(sound);
        RL.PlaySound(sound);
        clock.Restart();
    }

    protected override void DoPause() { RL.PauseSound(sound); clock.Pause(); }
    protected override void DoResume() { RL.ResumeSound(sound); clock.Resume(); }
    protected override void DoStop() { RL.StopSound(sound); clock.Reset(); }

    protected override void Unload()
    {
        RL.StopSound(sound);
        RL.UnloadSound(sound);
    }
}
