using Orvo.Core.Session;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix;

/// <summary>
/// The auto-read values of the chapter description, kept for the auto-read part, which hears them at
/// each launch (<see cref="IAutoRead.Init"/>) and may read them here later.
/// </summary>
public static class AutoReadSettings
{
    // Per host, as the chapter description they come from.
    private sealed class Values
    {
        public int Switch = 1;
        public int SparkCount = 5;
        public float SingleWordTime = 0.5f;
        public bool IsAutoReading;
    }

    private static Values Host => ReadingSession.Current.Setup.Get<Values>();

    public static int Switch { get => Host.Switch; private set => Host.Switch = value; }
    public static int SparkCount { get => Host.SparkCount; private set => Host.SparkCount = value; }
    public static float SingleWordTime { get => Host.SingleWordTime; private set => Host.SingleWordTime = value; }

    /// <summary>Whether auto-read is going on by itself (the node report's play state).</summary>
    public static bool IsAutoReading { get => Host.IsAutoReading; set => Host.IsAutoReading = value; }

    public static void Apply(int autoReadSwitch, int sparkCount, float singleWordTime)
    {
        Switch = autoReadSwitch;
        SparkCount = sparkCount;
        SingleWordTime = singleWordTime;
        try { Stage.Get<IAutoRead>()?.Init(autoReadSwitch, sparkCount, singleWordTime); }
        catch (Exception ex) { Orvo.Engine.Log.Exception(ex, "IAutoRead.Init"); }
    }
}
