using Orvo.Engine;

namespace Orvo.Bridge;

/// <summary>What the bridge manager asks of a platform adapter.</summary>
public interface IAPIAdapter
{
    void SendRequest(object? state, string api, string? request, Callback? cb, bool reg);
    void RemoveRequest(string api);
    void ClearAllRequest();
    void UnityLog(string condition, string stackTrace, LogType type);
}
