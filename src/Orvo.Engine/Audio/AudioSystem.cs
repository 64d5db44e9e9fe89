using System.Runtime.CompilerServices;

namespace Orvo.Engine.Audio;

/// <summary>
/// The audio of one loop: its backend (silent until a window backend sets a real one) and the
/// per-frame update that keeps streams fed. Found with <see cref="Of"/>, so the loop itself needs
/// no audio field and a loop that never plays a sound never builds one.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, AudioSystem> systems = new();

    private readonly EngineLoop loop;
    private IAudioBackend? backend;

    private AudioSystem(EngineLoop loop)
    {
        this.loop = loop;
        loop.AddSystem(FramePhase.LateUpdate, "audio", Update, order: 1000);
    }

    public static AudioSystem Of(EngineLoop loop) => systems.GetValue(loop, static l => new AudioSystem(l));

    /// <summary>Bumped when the backend is replaced; sources reopen their clips on the new one.</summary>
    public int Generation { get; private set; }

    /// <summary>The backend; a <see cref="SilentAudioBackend"/> on the loop's game clock until one is set.
    /// Setting another disposes the one before.</summary>
    public IAudioBackend Backend
    {
        get => backend ??= new SilentAudioBackend(() => loop.Time.Time);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            var old = backend;
            backend = value;
            Generation++;
            old?.Dispose();
        }
    }

    private void Update()
    {
        backend?.Update();
    }
}
