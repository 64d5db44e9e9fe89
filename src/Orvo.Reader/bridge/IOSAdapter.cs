namespace Orvo.Bridge;

/// <summary>The iOS host's adapter: nothing is sent from here on that platform.</summary>
public sealed class IOSAdapter : BridgeAdapter
{
    protected override void UnityCallNative(string request) { }
    protected override void PrintUnityLog(string log) { }
}
