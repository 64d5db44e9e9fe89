namespace Orvo.Bridge;

/// <summary>
/// Talks to the phone host's Java class "UnityBridgeInterface". On the desktop there is no Java
/// runtime: <see cref="Java"/> stays null and every call is skipped, as when the class is missing.
/// </summary>
public sealed class AndroidAdapter : BridgeAdapter
{
    /// <summary>Calls into the host's Java class: its static "getInstance", and instance methods with one string.</summary>
    public interface IJavaBridge
    {
        object? GetInstance();
        void Call(object instance, string method, string argument);
    }

    /// <summary>Set by a phone build; null on the desktop.</summary>
    public static IJavaBridge? Java { get; set; }

    private object? bridge;

    private object? Bridge
    {
        get
        {
            // Asked again on every use until the host hands one out.
            if (bridge is null && Java is { } java) bridge = java.GetInstance();
            return bridge;
        }
    }

    protected override void UnityCallNative(string request)
    {
        if (Bridge is { } b) Java!.Call(b, "unityCallNative", request);
    }

    protected override void PrintUnityLog(string log)
    {
        if (Bridge is { } b) Java!.Call(b, "unityPrintLog", log);
    }
}
