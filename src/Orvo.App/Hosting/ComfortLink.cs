/*
 * Maps the host's stored preferences to the reader's comfort settings, with the same conversion
 * for the initial apply and for each later change.
 */
using Orvo.Host.Screens;
using Orvo.Host.State;
using Orvo.Narrix.Util;

namespace Orvo.App.Hosting;

/// <summary>Hands the reader settings the host keeps to the reader: once at start, then at every change.</summary>
public static class ComfortLink
{
    /// <summary>
    /// Volumes go from percent to fraction, so 70 becomes 0.7; a speed other than Slow or Instant
    /// gets the normal step.
    /// </summary>
    public static ComfortSettings ToReader(ReaderPreferences p) => new()
    {
        TextSize = p.TextSize,
        HighContrast = p.HighContrast,
        TypingStep = p.TextSpeed switch
        {
            TextSpeed.Slow => ComfortSettings.SlowTypingStep,
            TextSpeed.Instant => 0f,
            _ => ComfortSettings.NormalTypingStep,
        },
        MusicVolume = p.MusicVolume / 100f,
        SoundVolume = p.SoundVolume / 100f,
        ReadAloud = p.ReadAloud,
        AdaptivePace = p.AdaptivePace,
    };

    public static void Attach(ReaderSettingsPanel panel)
    {
        panel.SetReadAloudAvailable(ReadAloud.IsAvailable);
        // Applied directly because the subscription below only covers changes made after it.
        ReaderComfort.Apply(ToReader(panel.Effective));
        panel.Changed += p => ReaderComfort.Apply(ToReader(p));
    }
}
