namespace Orvo.Narrix;

/// <summary>
/// The auto-read values of the chapter description, kept for the auto-read manager, which installs
/// <see cref="Init"/> to receive them at each launch.
/// </summary>
public static class AutoReadSettings
{
    public static int Switch { get; private set; } = 1;
    public static int SparkCount { get; private set; } = 5;
    public static float SingleWordTime { get; private set; } = 0.5f;

    /// <summary>Whether auto-read is going on by itself (the node report's play state).</summary>
    public static bool IsAutoReading { get; set; }

    /// <summary>The auto-read manager's set-up: switch, taps before the entry shows, seconds per word.</summary>
    public static Action<int, int, float>? Init { get; set; }

    public static void Apply(int autoReadSwitch, int sparkCount, float singleWordTime)
    {
        Switch = autoReadSwitch;
        SparkCount = sparkCount;
        SingleWordTime = singleWordTime;
        Init?.Invoke(autoReadSwitch, sparkCount, singleWordTime);
    }
}
