using Orvo.Engine;

namespace Orvo.Bridge;

/// <summary>For runs without a host: requests are logged, no answers come.</summary>
public sealed class EditorAdapter : BridgeAdapter
{
    protected override void UnityCallNative(string request) => Log.Info("request====" + request);
    protected override void PrintUnityLog(string log) { }
}
