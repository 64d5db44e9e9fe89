namespace Orvo.Bridge;

/// <summary>
/// The host side of the desktop bridge: it receives request and log texts, and answers later through
/// <see cref="DesktopAdapter.DeliverAnswer"/> and <see cref="DesktopAdapter.DeliverPush"/>.
/// </summary>
public interface IDesktopHost
{
    void OnRequest(string requestJson);
    void OnLog(string logJson);
}
