using Orvo.Core.Util;

namespace Orvo.Bridge;

/// <summary>A log line as the host receives it.</summary>
public readonly record struct LogInfo(string LogType, string Condition, string StackTrace)
{
    public string ToJson() => JsonWriter.Object()
        .Add("LogType", LogType)
        .Add("Condition", Condition)
        .Add("StackTrace", StackTrace)
        .EndObject().ToString();
}
