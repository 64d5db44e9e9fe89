using System.Globalization;

namespace Orvo.Host.State;

/// <summary>
/// The reader's settings the host keeps in its state database (table "settings", one key each).
/// A missing or unreadable value reads as its default, so a reader who never opened the settings
/// reads exactly as before.
/// </summary>
public sealed record ReaderPreferences
{
    public const string TextSizeKey = "text_size";
    public const string HighContrastKey = "high_contrast";
    public const string TextSpeedKey = "text_speed";
    public const string MusicVolumeKey = "music_volume";
    public const string SoundVolumeKey = "sound_volume";
    public const string ReadAloudKey = "read_aloud";
    public const string AutoReadPaceKey = "auto_read_pace";
    /// <summary>Skip goes past lines not read before too (skip itself reads this key).</summary>
    public const string SkipUnreadKey = "skip_unread";

    /// <summary>0 normal, 1 large, 2 larger.</summary>
    public int TextSize { get; init; }
    public bool HighContrast { get; init; }
    public TextSpeed TextSpeed { get; init; } = TextSpeed.Normal;
    /// <summary>Per cent, 0..100.</summary>
    public int MusicVolume { get; init; } = 100;
    public int SoundVolume { get; init; } = 100;
    public bool ReadAloud { get; init; }
    public bool AdaptivePace { get; init; }
    public bool SkipUnread { get; init; }

    public static ReaderPreferences Load(HostDatabase db) => new()
    {
        TextSize = Int(db.GetSetting(TextSizeKey), 0, 0, 2),
        HighContrast = Flag(db.GetSetting(HighContrastKey)),
        TextSpeed = db.GetSetting(TextSpeedKey) switch { "slow" => TextSpeed.Slow, "instant" => TextSpeed.Instant, _ => TextSpeed.Normal },
        MusicVolume = Int(db.GetSetting(MusicVolumeKey), 100, 0, 100),
        SoundVolume = Int(db.GetSetting(SoundVolumeKey), 100, 0, 100),
        ReadAloud = Flag(db.GetSetting(ReadAloudKey)),
        AdaptivePace = db.GetSetting(AutoReadPaceKey) == "adaptive",
        SkipUnread = Flag(db.GetSetting(SkipUnreadKey)),
    };

    public void Save(HostDatabase db)
    {
        db.SetSetting(TextSizeKey, TextSize.ToString(CultureInfo.InvariantCulture));
        db.SetSetting(HighContrastKey, HighContrast.ToString());
        db.SetSetting(TextSpeedKey, TextSpeed.ToString().ToLowerInvariant());
        db.SetSetting(MusicVolumeKey, MusicVolume.ToString(CultureInfo.InvariantCulture));
        db.SetSetting(SoundVolumeKey, SoundVolume.ToString(CultureInfo.InvariantCulture));
        db.SetSetting(ReadAloudKey, ReadAloud.ToString());
        db.SetSetting(AutoReadPaceKey, AdaptivePace ? "adaptive" : "standard");
        db.SetSetting(SkipUnreadKey, SkipUnread.ToString());
    }

    // Booleans are kept as the other settings are: "True" / "False".
    private static bool Flag(string? v) => v == "True";

    private static int Int(string? v, int fallback, int min, int max) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, min, max) : fallback;
}

public enum TextSpeed
{
    Slow,
    Normal,
    Instant,
}
