using Orvo.Bridge;
using Orvo.Host.Bridge;

namespace Orvo.App.Hosting;

/// <summary>
/// Joins the reader's desktop adapter and the desktop host: request texts go to the host, its
/// answers and pushes come back through the adapter, which delivers them on the loop.
/// </summary>
public sealed class DesktopHostLink : IDesktopHost
{
    private readonly HostEndpoint host;
    private DesktopAdapter? adapter;

    public DesktopHostLink(HostEndpoint host)
    {
        this.host = host;
        host.SendAnswer = text => adapter?.DeliverAnswer(text);
        host.SendPush = (method, arg) => adapter?.DeliverPush(method, arg);
    }

    /// <summary>Attaches to the adapter the reader uses (the bridge manager's).</summary>
    public void Attach(DesktopAdapter desktopAdapter)
    {
        adapter = desktopAdapter;
        desktopAdapter.Host = this;
    }

    public void OnRequest(string requestJson) => host.OnRequest(requestJson);
    public void OnLog(string logJson) => host.OnLog(logJson);
}
