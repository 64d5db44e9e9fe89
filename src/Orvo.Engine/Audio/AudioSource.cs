namespace Orvo.Engine.Audio;

/// <summary>
/// Plays a clip on its element: play, pause, resume, stop, loop, volume and mute, plus overlapping
/// one-shot sounds. It stops when disabled or destroyed. Plays on the backend of its loop's <see cref="AudioSystem"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private IAudioVoice? voice;
    private int voiceGeneration;
    private List<(IAudioVoice Voice, float Scale)>? oneShots;
    private bool loop;
    private float volume = 1f;
    private float gain = 1f;
    private bool mute;
    private bool paused;

    /// <summary>The clip <see cref="Play"/> plays; setting another stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            CloseVoice();
            clip = value;
        }
    }

    /// <summary>Whether the clip starts again when it ends. (Hides the component's loop; use <c>base.Loop</c> for that.)</summary>
    public new bool Loop
    {
        get => loop;
        set { loop = value; if (voice is not null) voice.Loop = value; }
    }

    /// <summary>0..1; values outside are clamped, a non-number is ignored.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value)) return;
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>
    /// The listener's own level (0..1) on top of <see cref="Volume"/>: kept apart so that fades of
    /// the volume and the reader's setting do not fight.
    /// </summary>
    public float Gain
    {
        get => gain;
        set
        {
            if (float.IsNaN(value)) return;
            gain = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    private float Level => mute ? 0 : volume * gain;

    /// <summary>Silences without losing the volume.</summary>
    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    public bool IsPlaying => CurrentVoice?.IsPlaying ?? false;

    /// <summary>Seconds into the clip; 0 when stopped.</summary>
    public double Time => CurrentVoice?.Time ?? 0;

    private AudioSystem System => AudioSystem.Of(base.Loop);

    /// <summary>The voice, unless the backend it was opened on has been replaced since.</summary>
    private IAudioVoice? CurrentVoice => voice is not null && voiceGeneration == System.Generation ? voice : null;

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip is null) { Log.Warning($"AudioSource on '{Name}': Play without a clip."); return; }
        var v = CurrentVoice ?? OpenVoice();
        v?.Play();
        paused = false;
    }

    public void Pause()
    {
        CurrentVoice?.Pause();
        ForEachOneShot(v => v.Pause());
        paused = true;
    }

    public void UnPause()
    {
        CurrentVoice?.Resume();
        ForEachOneShot(v => v.Resume());
        paused = false;
    }

    /// <summary>Stops the clip (rewinding it) and every one-shot.</summary>
    public void Stop()
    {
        CurrentVoice?.Stop();
        CloseOneShots();
        paused = false;
    }

    /// <summary>Plays a short clip once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null) { Log.Warning($"AudioSource on '{Name}': PlayOneShot without a clip."); return; }
        if (!CanPlay("PlayOneShot")) return;
        var scale = float.IsNaN(volumeScale) ? 1f : Math.Clamp(volumeScale, 0f, 1f);
        var v = System.Backend.Open(shot, shortSound: true);
        if (v is null) return;
        v.Loop = false;
        v.Volume = Level * scale;
        v.Play();
        oneShots ??= new();
        oneShots.Add((v, scale));
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource on '{Name}': {what} on a disabled audio source.");
        return false;
    }

    private IAudioVoice? OpenVoice()
    {
        CloseVoice();
        var system = System;
        voice = system.Backend.Open(clip!, shortSound: false);
        voiceGeneration = system.Generation;
        if (voice is null) return null;
        voice.Loop = loop;
        voice.Volume = Level;
        return voice;
    }

    private void ApplyVolume()
    {
        if (CurrentVoice is { } v) v.Volume = Level;
        if (oneShots is null) return;
        foreach (var (shot, scale) in oneShots) shot.Volume = Level * scale;
    }

    private void ForEachOneShot(Action<IAudioVoice> action)
    {
        if (oneShots is null) return;
        foreach (var (v, _) in oneShots) action(v);
    }

    protected internal override void LateUpdate()
    {
        // One-shots that have ended give their voices back.
        if (paused || oneShots is null || oneShots.Count == 0) return;
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i].Voice;
            if (v.IsPlaying) continue;
            v.Dispose();
            oneShots.RemoveAt(i);
        }
    }

    private void CloseVoice()
    {
        voice?.Dispose();
        voice = null;
    }

    private void CloseOneShots()
    {
        ForEachOneShot(v => v.Dispose());
        oneShots?.Clear();
    }

    protected internal override void OnDisable()
    {
        CurrentVoice?.Stop();
        CloseOneShots();
    }

    protected internal override void OnDestroy()
    {
        CloseVoice();
        CloseOneShots();
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // A copy plays on its own voices, never on the original's.
        voice = null;
        oneShots = null;
    }
}
