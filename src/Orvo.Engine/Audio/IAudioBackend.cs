namespace Orvo.Engine.Audio;

/// <summary>
/// What plays sound: opens clips as voices and keeps streams fed. One per loop, called on the loop thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device); states are still kept.</summary>
    bool IsSilent { get; }

    /// <summary>
    /// A voice for the clip: a stream for music, a fully decoded sound when <paramref name="shortSound"/>
    /// (one-shots). Null (logged) when the clip cannot be decoded.
    /// </summary>
    IAudioVoice? Open(AudioClip clip, bool shortSound);

    /// <summary>Once per frame: feeds streams, restarts looping sounds, notices voices that ended.</summary>
    void Update();
}

/// <summary>One clip opened for playing. Dispose it to release what the backend holds for it.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    double Time { get; }

    /// <summary>Starts from the beginning.</summary>
    void Play();

    void Pause();

    /// <summary>Goes on where <see cref="Pause"/> stopped; nothing when not paused.</summary>
    void Resume();

    /// <summary>Stops and rewinds.</summary>
    void Stop();
}
