/*
 * Holds the play, pause and stop rules that streamed and in-memory voices share. Each public call
 * checks the disposed flag and, where it matters, the state, then runs the subclass's Do method
 * and records the new state. The backend calls Update on its open voices, and there a subclass
 * sets Stopped when the clip runs out.
 */
using System.Diagnostics;
using Orvo.Engine.Audio;

namespace Orvo.Engine.Raylib.Audio;

internal abstract class RaylibVoice(AudioClip clip, RaylibAudioBackend owner) : IAudioVoice
{
    protected enum State { Stopped, Playing, Paused }

    private float volume = 1f;
    protected State state;
    private bool disposed;

    public AudioClip Clip { get; } = clip;
    public virtual bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        // The value is clamped and kept even after disposal, but then no longer sent to the
        // unloaded native object; 1.5 is stored as 1.
        set { volume = Math.Clamp(value, 0f, 1f); if (!disposed) ApplyVolume(volume); }
    }

    public abstract bool IsPlaying { get; }
    public abstract double Time { get; }

    public void Play() { if (disposed) return; DoPlay(); state = State.Playing; }
    public void Pause() { if (disposed || state != State.Playing) return; DoPause(); state = State.Paused; }
    /// <summary>
    /// Resume acts only on a paused voice, so it cannot start a stopped one.
    /// </summary>
    public void Resume() { if (disposed || state != State.Paused) return; DoResume(); state = State.Playing; }
    public void Stop() { if (disposed) return; DoStop(); state = State.Stopped; }

    internal abstract void Update();

    protected abstract void ApplyVolume(float v);
    protected abstract void DoPlay();
    protected abstract void DoPause();
    protected abstract void DoResume();
    protected abstract void DoStop();
    protected abstract void Unload();

    public void Dispose()
    {
        if (disposed) return;
        // Set first, so a second Dispose returns before unloading twice. Forget then takes the
        // voice off the backend's list, so no later Update touches the freed handle.
        disposed = true;
        owner.Forget(this);
        Unload();
    }
}

/// <summary>Real time played, for sounds (raylib tells it for streams only).</summary>
internal sealed class PlayClock
{
    private readonly Stopwatch watch = new();
    public double Seconds => watch.Elapsed.TotalSeconds;
    public void Restart() => watch.Restart();
    public void Pause() => watch.Stop();
    public void Resume() => watch.Start();
    public void Reset() => watch.Reset();
}
