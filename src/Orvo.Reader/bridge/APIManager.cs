using Orvo.Core.Session;
using Orvo.Core.Util;
using Orvo.Engine;

namespace Orvo.Bridge;

/// <summary>
/// The bridge's entry point, living for the process: it owns the platform adapter. The desktop
/// build uses the desktop adapter; a phone build sets <see cref="AdapterFactory"/> to its own.
/// </summary>
public sealed class APIManager : MSingleton<APIManager>
{
    /// <summary>Makes the adapter on the manager's object; the desktop adapter by default.</summary>
    public static Func<Element, BridgeAdapter> AdapterFactory
    {
        get => ReadingSession.Current.Setup.Get<Factory>().Make;
        set => ReadingSession.Current.Setup.Get<Factory>().Make = value;
    }

    // Per host: each host (a test) chooses its own adapter.
    private sealed class Factory
    {
        public Func<Element, BridgeAdapter> Make = e => e.AddComponent<DesktopAdapter>();
    }

    public bool IsNotNative { get; private set; }

    private IAPIAdapter adapter = null!;

    public IAPIAdapter Adapter => adapter;

    protected override void Awake()
    {
        base.Awake();
        IsNotNative = false;
        adapter = AdapterFactory(Element);
    }

    public void SendRequest(object? state, string api, string? request, Callback? cb, bool regAPI) =>
        adapter.SendRequest(state, api, request, cb, regAPI);

    public void AddApiHandle(object? state, string api, string? request, Callback? cb) =>
        SendRequest(state, api, request, cb, true);

    public void RemoveApiHandle(string api) => adapter.RemoveRequest(api);

    public void ClearAllRequest() => adapter.ClearAllRequest();

    public void UnityLog(string condition, string stackTrace, LogType type) => adapter.UnityLog(condition, stackTrace, type);
}
