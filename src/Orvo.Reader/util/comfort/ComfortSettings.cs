using Orvo.Core.Session;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.Util;

/// <summary>
/// The reader's own settings, kept by the host and handed to the reader whole: text size, contrast,
/// typing speed, volumes, read-aloud and the auto-read pace. The defaults leave every size and
/// timing as the story's own.
/// </summary>
public sealed record ComfortSettings
{
    public static IReadOnlyList<float> TextScales { get; } = [1f, 1.15f, 1.3f];
    public const float NormalTypingStep = 0.015f;
    public const float SlowTypingStep = 0.045f;

    public static ComfortSettings Default { get; } = new();

    /// <summary>0 normal, 1 large, 2 larger.</summary>
    public int TextSize { get; init; }
    public bool HighContrast { get; init; }

    /// <summary>Seconds between the typed pieces of a text; 0 shows the whole text at once.</summary>
    public float TypingStep { get; init; } = NormalTypingStep;

    /// <summary>0..1, on top of the story's own levels.</summary>
    public float MusicVolume { get; init; } = 1f;
    public float SoundVolume { get; init; } = 1f;

    public bool ReadAloud { get; init; }

    /// <summary>Auto-read follows the reader's own pace instead of the book's seconds per word.</summary>
    public bool AdaptivePace { get; init; }

    public float TextScale => TextScales[Math.Clamp(TextSize, 0, TextScales.Count - 1)];

    /// <summary>The same settings with every value in its range.</summary>
    public ComfortSettings Checked() => this with
    {
        TextSize = Math.Clamp(TextSize, 0, TextScales.Count - 1),
        TypingStep = float.IsFinite(TypingStep) ? Math.Clamp(TypingStep, 0f, 0.2f) : NormalTypingStep,
        MusicVolume = float.IsFinite(MusicVolume) ? Math.Clamp(MusicVolume, 0f, 1f) : 1f,
        SoundVolume = float.IsFinite(SoundVolume) ? Math.Clamp(SoundVolume, 0f, 1f) : 1f,
    };
}

/// <summary>The settings in force for the host's readings, and the one place they change.</summary>
public static class ReaderComfort
{
    private sealed class Holder
    {
        public ComfortSettings Value = ComfortSettings.Default;
    }

    private static Holder Host => ReadingSession.Current.Setup.Get<Holder>();

    public static ComfortSettings Current => Host.Value;

    /// <summary>Seconds between typed pieces (the typing presenters read it per step).</summary>
    public static float TypingStep => Current.TypingStep;

    /// <summary>Takes new settings and applies them at once to the stage of the open reading.</summary>
    public static void Apply(ComfortSettings settings)
    {
        var value = settings.Checked();
        var before = Host.Value;
        Host.Value = value;
        if (!value.ReadAloud && before.ReadAloud) ReadAloud.Stop();
        // Only a reading under way has a stage to change; asking must not start one.
        ReadingSession.Live?.Get<IReaderLookStage>()?.Refresh();
    }
}
