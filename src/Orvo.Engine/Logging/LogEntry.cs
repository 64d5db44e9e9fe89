namespace Orvo.Engine;

/// <summary>One line of the log feed.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, DateTime TimeUtc, int ThreadId)
{
    /// <summary>A developer's line (<see cref="Log.Debug"/>), of type <see cref="LogType.Log"/>.</summary>
    public bool IsDebug { get; init; }
}
