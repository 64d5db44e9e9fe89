namespace Orvo.Engine.Audio;

/// <summary>
/// Plays nothing but keeps every state a real backend would: a non-looping clip of known length stops
/// playing once that much time has passed on the given clock; a looping one wraps around. Used where
/// no sound device exists, and in tests.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> now;
    private bool announced;

    /// <param name="now">Seconds on the clock voices run on (the loop's game time).</param>
    /// <param name="announce">Whether to log, once, that audio is silent (false when the caller already said why).</param>
    public SilentAudioBackend(Func<double> now, bool announce = true)
    {
        this.now = now;
        announced = !announce;
    }

    public bool IsSilent => true;

    public IAudioVoice? Open(AudioClip clip, bool shortSound)
    {
        if (clip is null) return null;
        if (!announced)
        {
            announced = true;
            Log.Info("Audio: no audio backend; audio is silent.");
        }
        return new Voice(clip, now);
    }

    public void Update() { }

    public void Dispose() { }

    private sealed class Voice(AudioClip clip, Func<double> now) : IAudioVoice
    {
        private enum State { Stopped, Playing, Paused }

        private State state;
        private double startedAt;
        private double offset;

        public AudioClip Clip { get; } = clip;
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;

        public bool IsPlaying => Advance() == State.Playing;

        public double Time
        {
            get
            {
                switch (Advance())
                {
                    case State.Paused: return offset;
                    case State.Playing:
                        var t = offset + now() - startedAt;
                        return Loop && Clip.Length is { } len && len > 0 ? t % len : t;
                    default: return 0;
                }
            }
        }

        public void Play()
        {
            state = State.Playing;
            offset = 0;
            startedAt = now();
        }

        public void Pause()
        {
            if (Advance() != State.Playing) return;
            offset = Time;
            state = State.Paused;
        }

        public void Resume()
        {
            if (state != State.Paused) return;
            startedAt = now();
            state = State.Playing;
        }

        public void Stop()
        {
            state = State.Stopped;
            offset = 0;
        }

        /// <summary>Ends a non-looping clip whose length has passed.</summary>
        private State Advance()
        {
            if (state == State.Playing && !Loop && Clip.Length is { } len && offset + now() - startedAt >= len)
                Stop();
            return state;
        }

        public void Dispose() => Stop();
    }
}
