using Orvo.Core.Session;
using Orvo.Engine;

namespace Orvo.Bridge;

/// <summary>
/// Hands request texts to the desktop host, and delivers its answers and pushes on the loop thread
/// at the next scheduled phase — never inside the call that sent the request, as on a phone.
/// </summary>
public sealed class DesktopAdapter : BridgeAdapter
{
    /// <summary>The host; requests sent while none is attached are only recorded in the table.</summary>
    public IDesktopHost? Host { get; set; }

    /// <summary>Where a reading receives the host's pushes; the stage's receiver puts itself here.</summary>
    public sealed class PushRoute
    {
        /// <summary>Takes a push by method name ("ApplicationFocus", "RestartRead", ...); false when it was not taken.</summary>
        public Func<string, string?, bool>? Receiver;
    }

    /// <summary>Every message in order: direction ("out", "in", "push"), push method or null, text.</summary>
    public event Action<string, string?, string>? Traffic;

    protected override void UnityCallNative(string request)
    {
        Report("out", null, request);
        Host?.OnRequest(request);
    }

    protected override void PrintUnityLog(string log) => Host?.OnLog(log);

    /// <summary>An answer from the host, from any thread.</summary>
    public void DeliverAnswer(string response)
    {
        Loop.Scheduler.Post(() =>
        {
            if (IsDestroyed) return;
            Report("in", null, response);
            NativeCallUnity(response);
        });
    }

    /// <summary>A push from the host, from any thread.</summary>
    public void DeliverPush(string method, string? argument)
    {
        Loop.Scheduler.Post(() =>
        {
            Report("push", method, argument ?? "");
            var receiver = ReadingSession.Current.State<PushRoute>().Receiver;
            if (receiver is null || !receiver(method, argument))
                Log.Warning($"Push {method} has no receiver on the stage; dropped.");
        });
    }

    private void Report(string dir, string? method, string text)
    {
        try { Traffic?.Invoke(dir, method, text); }
        catch (Exception ex) { Log.Exception(ex, "bridge traffic observer"); }
    }
}
