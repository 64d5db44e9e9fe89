using Orvo.Engine.Audio;
using Orvo.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvo.Engine.Raylib.Audio;

/// <summary>
/// Audio through raylib's device: music streams (fed every frame) for clips played on a source, fully
/// decoded sounds for one-shots. Where no device starts (no sound card, the usual case under a
/// virtual display) <see cref="Create"/> gives a <see cref="SilentAudioBackend"/> instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<RaylibVoice> voices = new();
    private bool disposed;

    private RaylibAudioBackend() { }

    /// <summary>A backend on the audio device, or a silent one on <paramref name="now"/> when there is no device (one log line).</summary>
    public static IAudioBackend Create(Func<double> now)
    {
        try
        {
            AlsaErrors.Silence();
            // A device that fails is said once, by the line below, not by raylib's warning as well.
            RL.SetTraceLogLevel(TraceLogLevel.None);
            try { RL.InitAudioDevice(); }
            finally { RaylibWindow.ApplyNativeLogLevel(); }
            if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Info("Audio: no audio device could be opened; audio is silent.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: the raylib library could not be loaded ({ex.Message}); audio is silent.");
        }
        return new SilentAudioBackend(now, announce: false);
    }

    /// <summary>Creates the backend for <paramref name="loop"/> (on its game clock when silent) and makes it the loop's.</summary>
    public static IAudioBackend Install(EngineLoop loop)
    {
        var backend = Create(() => loop.Time.Time);
        AudioSystem.Of(loop).Backend = backend;
        return backend;
    }

    public bool IsSilent => false;

    public IAudioVoice? Open(AudioClip clip, bool shortSound)
    {
        if (disposed || clip is null) return null;
        RaylibVoice? v = shortSound ? SoundVoice.Load(clip, this) : MusicVoice.Load(clip, this);
        if (v is null) return null;
        voices.Add(v);
        return v;
    }

    internal void Forget(RaylibVoice v) => voices.Remove(v);

    public void Update()
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            try { voices[i].Update(); }
            catch (Exception ex) { Log.Exception(ex, $"audio update of '{voices[i].Clip.Name}'"); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.ToArray()) v.Dispose();
        voices.Clear();
        RL.CloseAudioDevice();
    }

    /// <summary>A clip in memory goes to a file in the temporary folder, since a stream reads it as it plays.</summary>
    internal static string? SourceFile(AudioClip clip, out bool temporary)
    {
        temporary = false;
        if (clip.Path is not null) return clip.Path;
        var path = Path.Combine(AppPaths.TempDirectory, $"clip-{Guid.NewGuid():N}{clip.Extension}");
        if (!AtomicFile.WriteAllBytes(path, clip.Bytes)) return null;
        temporary = true;
        return path;
    }
}
