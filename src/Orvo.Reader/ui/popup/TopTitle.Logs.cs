using Orvo.Bridge;
using Orvo.Core.IOC;
using Orvo.Core.Session;
using Orvo.Engine;

namespace Orvo.Narrix.UI.Popup;

public partial class TopTitle
{
    [ThreadStatic] private static bool forwarding;

    private IDisposable? logSubscription;

    /// <summary>
    /// The forwarding of a reading, ended with it: a reading closed without its stage being torn
    /// down (a session closed, a window shut) would otherwise leave the process's log holding this
    /// bar, and through it the whole stage and its pictures, for good.
    /// </summary>
    private sealed class LogForwarding : IDisposable
    {
        public IDisposable? Subscription;

        public void Dispose()
        {
            Subscription?.Dispose();
            Subscription = null;
        }
    }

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
        var held = ReadingSession.Current.State<LogForwarding>();
        held.Dispose();
        held.Subscription = logSubscription;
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
