using Orvo.Core.Util;

namespace Orvo.Bridge;

/// <summary>A request from the reader to the host.</summary>
public sealed class Request
{
    public string API { get; set; } = "";
    public string? Data { get; set; }
    public int Index { get; set; }

    /// <summary>{"API":...,"Data":...,"Index":...}; a missing payload travels as an empty string.</summary>
    public string ToJson() => JsonWriter.Object()
        .Add("API", API)
        .Add("Data", Data ?? "")
        .Add("Index", Index)
        .EndObject().ToString();
}
