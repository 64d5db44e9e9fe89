using Orvo.Bridge;
using Orvo.Core.IOC;
using Orvo.Engine;

namespace Orvo.Narrix.UI.Popup;

public partial class TopTitle
{
    [ThreadStatic] private static bool forwarding;

    private IDisposable? logSubscription;

    /// <summary>Debug mode keeps log lines in the developer tools; otherwise every line goes to the host.</summary>
    public void SetLogMode(int isDebug) => UnityLogAbout(isDebug);

    public void UnityLogAbout(int isDebug)
    {
        StopLogForwarding();
        if (isDebug == 1)
        {
            IOC.Resolve<PopupManager>()?.OpenPopup<ToolsPopup>();
            return;
        }
        // Lines come from any thread: the adapter is taken here, on the loop, and only handed the text there.
        var adapter = APIManager.S.Adapter;
        logSubscription = Log.Subscribe(e => Forward(adapter, e), skipOwnLines: true);
    }

    private void StopLogForwarding()
    {
        logSubscription?.Dispose();
        logSubscription = null;
    }

    /// <summary>Whether a line goes to the host at all.</summary>
    public static bool IsForwarded(string condition, string stackTrace) =>
        !stackTrace.Contains("InputField.LateUpdate", StringComparison.Ordinal)
        && !condition.Contains("EGL_BAD_NATIVE_WINDOW", StringComparison.Ordinal)
        && !condition.Contains("EGL_BAD_ALLOC", StringComparison.Ordinal);

    internal static void Forward(IAPIAdapter adapter, LogEntry e)
    {
        // A host or adapter that logs while taking a line must not be handed its own lines.
        if (forwarding) return;
        if (!IsForwarded(e.Message, e.StackTrace)) return;
        forwarding = true;
        try { adapter.UnityLog(LogScrub.Clean(e.Message), LogScrub.Clean(e.StackTrace), e.Type); }
        catch { /* the host's log sink failing must not fail the writer */ }
        finally { forwarding = false; }
    }
}
