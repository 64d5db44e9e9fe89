namespace Orvo.Host.Bridge;

/// <summary>Settings of the desktop host that are not kept in its database.</summary>
public sealed record HostOptions
{
    public bool Debug { get; init; }
    public int AutoReadSwitch { get; init; } = 1;
    public int SparkCount { get; init; } = 5;
    public double SingleWordTime { get; init; } = 0.5;
    public int ShakeFlag { get; init; }

    /// <summary>Where log lines forwarded by the reader are appended; null keeps none.</summary>
    public string? ReaderLogPath { get; init; }
}
