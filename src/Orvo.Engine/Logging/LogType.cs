namespace Orvo.Engine;

/// <summary>Levels of the log feed; the names are sent to hosts as they stand.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
